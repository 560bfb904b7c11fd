/*
 * Checks how downloaded picture bodies become stored files: which are refused, which are kept byte
 * for byte and which are re-encoded. The test bodies are built in memory, drawn and encoded with
 * SkiaSharp or, for GIF, with the node's own encoder, then cut, given an orientation tag or padded
 * before they go to ImageStore. Each test that writes does so in a temporary directory of its own,
 * deleted in a finally block, so a failed assertion still cleans up. A last test checks only path
 * text and touches no disk.
 */
using SkiaSharp;

namespace Vitrine.Tests.Imaging;

public class ImageStoreTests
{
    private static byte[] Encoded(SKEncodedImageFormat format, int width = 64, int height = 48)
    {
        using var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Teal);
        canvas.DrawCircle(20, 20, 12, new SKPaint { Color = SKColors.Orange });
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, 90).ToArray();
    }

    /// <summary>
    /// One 16 by 16 frame over a two-colour palette, black at index 0 and white at index 1; a
    /// single white pixel keeps the frame from being uniform.
    /// </summary>
    private static byte[] Gif()
    {
        var palette = new byte[] { 0, 0, 0, 255, 255, 255 };
        var pixels = new byte[16 * 16];
        pixels[5] = 1;
        return Vitrine.Node.Images.GifEncoder.Encode(16, 16, palette, [new Vitrine.Node.Images.GifFrame(0, 0, 16, 16, pixels, 10, Vitrine.Node.Images.GifDisposal.None, null)]);
    }

    public static TheoryData<string> Formats => new() { "png", "jpeg", "webp", "gif" };

    /// <summary>
    /// A name not listed here falls through to the GIF, so a new entry in Formats needs its own
    /// arm.
    /// </summary>
    private static byte[] Body(string format) => format switch
    {
        "png" => Encoded(SKEncodedImageFormat.Png),
        "jpeg" => Encoded(SKEncodedImageFormat.Jpeg),
        "webp" => Encoded(SKEncodedImageFormat.Webp),
        _ => Gif(),
    };

    /// <summary>A body cut anywhere is refused before the decoder can turn it into half a picture; a whole one passes.</summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void A_cut_off_image_body_is_refused_and_a_whole_one_stored(string format)
    {
        byte[] whole = Body(format);
        Assert.Null(ImageStore.Incomplete(whole));
        // The cuts differ in kind. For a PNG, dropping 16 bytes removes the 12-byte IEND chunk and
        // the checksum of the chunk before it, so nearly all the picture data is still there.
        foreach (int keep in new[] { whole.Length / 2, whole.Length - 16, whole.Length * 9 / 10 })
        {
            Assert.NotNull(ImageStore.Incomplete(whole[..keep]));
        }

        string dir = AppHarness.NewTempDirectory();
        try
        {
            string png = Path.Combine(dir, "x.png");
            // The cut body goes first, while the path is still unused: only then does the missing
            // file show that the refusal wrote nothing. SaveGif takes both paths, and the still at
            // the PNG path is expected for a GIF too.
            var cut = format == "gif" ? ImageStore.SaveGif(whole[..(whole.Length / 2)], png, png[..^4] + ".gif") : ImageStore.SaveStill(whole[..(whole.Length / 2)], png);
            Assert.NotNull(cut.Error);
            Assert.False(File.Exists(png));
            var ok = format == "gif" ? ImageStore.SaveGif(whole, png, png[..^4] + ".gif") : ImageStore.SaveStill(whole, png);
            Assert.Null(ok.Error);
            Assert.True(File.Exists(png));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A JPEG whose EXIF orientation (tag 0x0112) is <paramref name="orientation"/>, in an APP1 segment after the start marker.</summary>
    private static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        // Little-endian TIFF: an 8-byte header pointing at offset 8, then one entry of type 3 (a
        // 16-bit number) and no further directory. Only the low byte of the orientation is
        // written, enough for the defined values 1 to 8.
        byte[] tiff = [(byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, 0, 0, 0, 0];
        byte[] exif = [.. "Exif"u8, 0, 0, .. tiff];
        // A JPEG segment length counts its own two bytes but not the marker: 6 + 26 bytes of EXIF
        // give 34, written high byte first.
        int length = exif.Length + 2;
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif, .. jpeg.AsSpan(2)];
    }

    /// <summary>
    /// The checksum PNG chunks carry, worked out bit by bit with the reflected polynomial; a wrong
    /// value would make the padded body a damaged PNG rather than a valid one.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }

    /// <summary>
    /// The test reads each name as a recipe: the first word picks the format, the number the width,
    /// and a last word the change made to the body.
    /// </summary>
    public static TheoryData<string, bool> StoredBodies => new()
    {
        { "png 64", true },
        { "jpeg 64", true },
        { "jpeg 64 turned", false },
        { "png 600", false },
        { "jpeg 600", false },
        { "webp 64", false },
        { "png 64 padded", false },
    };

    /// <summary>A PNG or JPEG already small and upright is kept byte for byte; one scaled, turned, converted or padded is stored as a new PNG within 512 pixels.</summary>
    [Theory]
    [MemberData(nameof(StoredBodies))]
    public void A_small_upright_png_or_jpeg_is_stored_as_it_came(string what, bool asItCame)
    {
        int size = what.Contains("600", StringComparison.Ordinal) ? 600 : 64;
        var format = what.StartsWith("png", StringComparison.Ordinal) ? SKEncodedImageFormat.Png : what.StartsWith("jpeg", StringComparison.Ordinal) ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Webp;
        // Height is half the width, so "600" gives 600 by 300, too wide for the 512 limit, and
        // "64" gives 64 by 32.
        byte[] body = Encoded(format, size, size / 2);
        if (what.EndsWith("turned", StringComparison.Ordinal))
        {
            // Orientation 6 means the picture must be turned a quarter to be shown upright.
            body = WithOrientation(body, 6);
        }
        if (what.EndsWith("padded", StringComparison.Ordinal))
        {
            // A text chunk before IEND the size of many images: whole and valid, but no picture needs it.
            byte[] typed = [(byte)'t', (byte)'E', (byte)'X', (byte)'t', .. new byte[100_000]];
            // A chunk's checksum covers its type and data, not its length.
            uint crc = Crc32(typed);
            // The length field counts the data alone: 0x000186A0 is 100,000.
            byte[] chunk = [0, 1, 0x86, 0xA0, .. typed, (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
            // IEND is the last 12 bytes (length, type, checksum, no data) and must stay last.
            body = [.. body.AsSpan(0, body.Length - 12), .. chunk, .. body.AsSpan(body.Length - 12)];
        }
        string dir = AppHarness.NewTempDirectory();
        try
        {
            string png = Path.Combine(dir, "x.png");
            Assert.Null(ImageStore.SaveStill(body, png).Error);
            byte[] stored = File.ReadAllBytes(png);
            Assert.Equal(asItCame, stored.AsSpan().SequenceEqual(body));
            if (!asItCame)
            {
                using var codec = SKCodec.Create(SKData.CreateCopy(stored));
                Assert.Equal(SKEncodedImageFormat.Png, codec.EncodedFormat);
                Assert.True(codec.Info.Width <= 512 && codec.Info.Height <= 512);
                // TopLeft is the upright origin, so a reader has no turn left to apply.
                Assert.Equal(SKEncodedOrigin.TopLeft, codec.EncodedOrigin);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The second path has ".png" in a folder name as well, which a replacement throughout the path
    /// would change too.
    /// </summary>
    [Theory]
    [InlineData("/home/u/data/store/ContractAddress/terra1x/YQ==.png", "/home/u/data/store/ContractAddress/terra1x/YQ==.gif")]
    [InlineData("/tmp/dir.png/store/ContractAddress/terra1x/LnBuZ18x.png", "/tmp/dir.png/store/ContractAddress/terra1x/LnBuZ18x.gif")]
    public void The_gif_twin_swaps_the_extension_only(string png, string gif) =>
        Assert.Equal(gif, WebImageLoader.GifTwinPath(png));
}
