/*
 * Proves that QR codes can be read back from rendered pixels, with QRCodeReader as the judge in
 * both tests. The first builds the whole app on a headless or window platform, fills the grid with
 * one cell per collection, opens the export panel and decodes a screenshot of the reduced and then
 * the enlarged code. The second needs no app: Code renders a text to a bitmap, Photo redraws it
 * distorted on a camera-sized frame, and the reader gets that frame's bytes.
 */
using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Tests.Exchange;

/// <summary>The code the app shows is read back from a pixel-exact screenshot of the screen, at every size an export takes.</summary>
[Collection(AppCollection.Name)]
public sealed class QrScreenTests
{
    /// <summary>Every export size on the headless renderer; a few in the real window, whose GPU samples the texture itself.</summary>
    public static TheoryData<int, bool> Collections()
    {
        var data = new TheoryData<int, bool>();
        foreach (int n in new[] { 0, 1, 3, 5, 8, 10, 12, 15, 20, 25 })
        {
            data.Add(n, false);
        }
        // The window repeats three of the headless counts, so a failure with true alone points at
        // the real renderer and not at the code's content.
        foreach (int n in new[] { 8, 15, 25 })
        {
            data.Add(n, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Collections))]
    public void The_shown_code_reads_back_from_a_screenshot_reduced_and_enlarged(int collections, bool window)
    {
        string dir = AppHarness.NewTempDirectory();
        if (window)
        {
        }
        // The cast gives the two branches a common type, which var cannot supply. Declared outside
        // the try, the platform is disposed only after the finally block has shut the app down.
        using var platform = window ? new RaylibPlatform(540, 960) : (IPlatform)new HeadlessPlatform(540, 960);
        var app = TestApp.Build(platform, dir);
        try
        {
            app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("owner"));
            for (int i = 0; i < collections; i++)
            {
                // Each cell lies in the directory of a different contract (c0, c1 and so on), so n
                // cells stand for n collections. With 0 the loop adds nothing and the code carries
                // the owner alone.
                app.Parts.GridInit.AddCell(app.Parts.StorePaths.ContractDirPath(TestAddress.Contract("c" + i)) + "0.png");
            }
            string code = app.Parts.GenerateExportCode.Build();
            string? Screen(string name)
            {
                // Several frames run first so that the change just made to the screen is drawn
                // before the shot.
                for (int i = 0; i < 5; i++)
                {
                    app.Host.RunFrame();
                }
                string path = Path.Combine(dir, name + ".png");
                platform.SaveScreenshot(app.Host.Root, app.Host.Background, path);
                using var shot = SKBitmap.Decode(path);
                // The reader takes bare bytes without a pixel format, while Skia decodes to the
                // platform's own channel order, so the shot is converted to RGBA first.
                using var rgba = shot.Copy(SKColorType.Rgba8888);
                return QRCodeReader.Decode(rgba.Bytes, rgba.Width, rgba.Height);
            }
            // The first press does not yet show the code; the mode asserted below is reached with
            // the second.
            app.Parts.Buttons.ExportButton();
            app.Parts.Buttons.ExportButton();
            Assert.Equal(ExportMode.QrCode, app.Parts.Screen.Value.Export);
            Assert.Equal(code, Screen("reduced"));
            app.Parts.QRCodeGenerator.OnButtonClick();
            Assert.True(app.Parts.QRCodeGenerator.Enlarged);
            Assert.Equal(code, Screen("enlarged"));
        }
        finally
        {
            app.Host.Shutdown();
            Directory.Delete(dir, true);
        }
    }

    private static SKBitmap Code(string text, int size)
    {
        var texture = QRCodeGenerator.GenerateQRCodeTexture(text, size, size)!;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Marshal.Copy does not check the target's size: the texture must hold exactly size × size
        // pixels of four bytes.
        System.Runtime.InteropServices.Marshal.Copy(texture.Pixels, 0, bitmap.GetPixels(), texture.Pixels.Length);
        return bitmap;
    }

    /// <summary>The code as a camera might see it: on a 640 × 480 frame, turned, sheared, blurred, maybe light on dark.</summary>
    private static SKBitmap Photo(SKBitmap code, float degrees, float shear, float blur, bool inverted)
    {
        var frame = new SKBitmap(new SKImageInfo(640, 480, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(frame);
        canvas.Clear(inverted ? SKColors.Black : new SKColor(200, 200, 200));
        // Canvas transforms apply to the drawing in reverse order: the code is sheared, then
        // turned about its own centre, then moved to the middle of the frame. The centre stays put
        // because the target rectangle below is symmetric around zero.
        canvas.Translate(320, 240);
        canvas.RotateDegrees(degrees);
        canvas.Concat(SKMatrix.CreateSkew(shear, 0));
        using var paint = new SKPaint { ImageFilter = blur > 0 ? SKImageFilter.CreateBlur(blur, blur) : null };
        if (inverted)
        {
            // Each colour row computes 1 - c, so white (1) becomes 0 and black (0) becomes 1; the
            // last row keeps alpha. The black background chosen above continues the inverted light
            // margin.
            paint.ColorFilter = SKColorFilter.CreateColorMatrix([-1, 0, 0, 0, 1, 0, -1, 0, 0, 1, 0, 0, -1, 0, 1, 0, 0, 0, 1, 0]);
        }
        using var image = SKImage.FromBitmap(code);
        canvas.DrawImage(image, new SKRect(-170, -170, 170, 170), new SKSamplingOptions(SKFilterMode.Linear), paint);
        return frame;
    }

    public static TheoryData<string, float, float, float, bool> Photos => new()
    {
        { "light on dark", 0, 0, 0, true },
        { "light on dark, turned and blurred", 33, 0, 0.8f, true },
        { "turned by 45° and blurred", 45, 0, 1.2f, false },
        { "turned and blurred", 57, 0, 1.2f, false },
        { "sheared", 8, 0.25f, 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void A_code_in_a_photo_reads_turned_blurred_sheared_or_light_on_dark(string what, float degrees, float shear, float blur, bool inverted)
    {
        string text = string.Concat(Enumerable.Range(0, 4).Select(i => TestAddress.Contract("p" + i)));
        using var code = Code(text, 512);
        using var photo = Photo(code, degrees, shear, blur, inverted);
        // Assert.True instead of Assert.Equal lets the failure carry the row's description.
        Assert.True(text == QRCodeReader.Decode(photo.Bytes, photo.Width, photo.Height), what);
    }
}
