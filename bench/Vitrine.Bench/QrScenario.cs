/*
 * Makes photo-like frames of QR codes in memory and counts how many of them two readers turn back
 * into the exact encoded text. Run passes one random generator down through ExportCode, Address
 * and Photo, so the order of the draws decides the picture set: one draw added or removed changes
 * the frames after it. The counts go to the console, and the exit code is 0 whatever the rates.
 */
using SkiaSharp;
using ZXing;
using ZXing.Common;

namespace Vitrine.Bench;

/// <summary>
/// QR read rate in photo conditions: export codes of 1 to 25 collections, each drawn into a
/// 1280 × 720 frame turned, sheared, tilted, blurred, dimmed and noisy (every fourth light on
/// dark), read by the decoder's defaults and by the app's reader. The set is the same on every
/// run (a fixed seed).
/// </summary>
public static class QrScenario
{
    public static int Run(string[] args)
    {
        // The default of 102 gives four rounds of the 25 sizes plus sizes 1 and 2, with 25 frames
        // light on dark (i = 3, 7, ... 99).
        int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 102;
        var random = new Random(18);
        int defaults = 0, app = 0, invertedDefaults = 0, invertedApp = 0, inverted = 0;
        for (int i = 0; i < count; i++)
        {
            string code = ExportCode(random, 1 + i % 25);
            bool light = i % 4 == 3;
            using var photo = Photo(random, code, light);
            var pixels = photo.Bytes;
            var source = new RGBLuminanceSource(pixels, photo.Width, photo.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
            var plain = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
            // A frame that yields no result and one that yields other text both count as not read.
            bool a = plain.Decode(source)?.Text == code;
            bool b = QRCodeReader.Decode(pixels, photo.Width, photo.Height) == code;
            defaults += a ? 1 : 0;
            app += b ? 1 : 0;
            inverted += light ? 1 : 0;
            invertedDefaults += light && a ? 1 : 0;
            invertedApp += light && b ? 1 : 0;
        }
        Console.WriteLine($"codes: {count} ({inverted} light on dark)");
        Console.WriteLine($"decoder defaults (QR only): {defaults} read ({invertedDefaults} of the light-on-dark ones)");
        Console.WriteLine($"app reader:                 {app} read ({invertedApp} of the light-on-dark ones)");
        return 0;
    }

    private const string Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l";

    private static string Address(Random random, int length) =>
        "terra1" + new string(Enumerable.Range(0, length).Select(_ => Charset[random.Next(Charset.Length)]).ToArray());

    private static string ExportCode(Random random, int collections)
    {
        // ToList draws the names now, before the owner's address; a lazy sequence would draw them
        // later and anew on each enumeration.
        var names = Enumerable.Range(0, collections).Select(_ => Address(random, 58)).ToList();
        return GenerateExportCode.JsonToBase64(GenerateExportCode.Serialize(new ExportData(Address(random, 38), names)));
    }

    private static SKBitmap Photo(Random random, string code, bool light)
    {
        var texture = QRCodeGenerator.GenerateQRCodeTexture(code, 720, 720)!;
        using var qr = new SKBitmap(new SKImageInfo(720, 720, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // This writes to native memory without a bounds check, so the texture must not exceed the
        // bitmap's 720 × 720 × 4 = 2,073,600 bytes.
        System.Runtime.InteropServices.Marshal.Copy(texture.Pixels, 0, qr.GetPixels(), texture.Pixels.Length);
        if (light)
        {
            var p = qr.GetPixelSpan();
            for (int k = 0; k < p.Length; k += 4)
            {
                // The inverse of red goes to all three colours, which suits a grey picture; alpha,
                // the fourth byte, stays.
                p[k] = p[k + 1] = p[k + 2] = (byte)(255 - p[k]);
            }
        }
        var frame = new SKBitmap(new SKImageInfo(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(frame))
        {
            byte ground = (byte)random.Next(light ? 10 : 150, light ? 90 : 240);
            canvas.Clear(new SKColor(ground, ground, ground));
            // Transforms added later act on the drawing first: the square around the origin is
            // tilted, sheared, turned, then moved near the frame's centre.
            canvas.Translate(640 + random.Next(-60, 60), 360 + random.Next(-30, 30));
            canvas.RotateDegrees(random.Next(0, 360));
            canvas.Concat(SKMatrix.CreateSkew((float)(random.NextDouble() - 0.5) * 0.1f, (float)(random.NextDouble() - 0.5) * 0.05f));
            var tilt = SKMatrix.Identity;
            tilt.Persp0 = (float)(random.NextDouble() - 0.5) * 0.00005f;
            tilt.Persp1 = (float)(random.NextDouble() - 0.5) * 0.00005f;
            canvas.Concat(tilt);
            float half = random.Next(170, 245);
            float blur = (float)random.NextDouble() * 0.9f;
            // An alpha of 200 to 255 lets the ground show through, which lowers the contrast.
            using var paint = new SKPaint { ImageFilter = blur > 0.1f ? SKImageFilter.CreateBlur(blur, blur) : null, Color = SKColors.White.WithAlpha((byte)random.Next(200, 256)) };
            using var image = SKImage.FromBitmap(qr);
            canvas.DrawImage(image, new SKRect(-half, -half, half, half), new SKSamplingOptions(SKFilterMode.Linear), paint);
        }
        var pixels = frame.GetPixelSpan();
        for (int k = 0; k < pixels.Length; k += 4)
        {
            // One value serves all three channels, so grey stays grey; the clamp stops 250 + 10
            // from wrapping to 4.
            int noise = random.Next(-10, 11);
            for (int c = 0; c < 3; c++)
            {
                pixels[k + c] = (byte)Math.Clamp(pixels[k + c] + noise, 0, 255);
            }
        }
        // The caller owns the bitmap and disposes it.
        return frame;
    }
}
