using SkiaSharp;

namespace Vitrine.Tests.Imaging;

public class ImageStoreTests
{
    private static byte[] Encoded(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(64, 48);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Teal);
        canvas.DrawCircle(20, 20, 12, new SKPaint { Color = SKColors.Orange });
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, 90).ToArray();
    }

    private static byte[] Gif()
    {
        var palette = new byte[] { 0, 0, 0, 255, 255, 255 };
        var pixels = new byte[16 * 16];
        pixels[5] = 1;
        return Vitrine.Node.Images.GifEncoder.Encode(16, 16, palette, [new Vitrine.Node.Images.GifFrame(0, 0, 16, 16, pixels, 10, Vitrine.Node.Images.GifDisposal.None, null)]);
    }

    public static TheoryData<string> Formats => new() { "png", "jpeg", "webp", "gif" };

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
        foreach (int keep in new[] { whole.Length / 2, whole.Length - 16, whole.Length * 9 / 10 })
        {
            Assert.NotNull(ImageStore.Incomplete(whole[..keep]));
        }

        string dir = AppHarness.NewTempDirectory();
        try
        {
            string png = Path.Combine(dir, "x.png");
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

    [Theory]
    [InlineData("/home/u/data/store/ContractAddress/terra1x/YQ==.png", "/home/u/data/store/ContractAddress/terra1x/YQ==.gif")]
    [InlineData("/tmp/dir.png/store/ContractAddress/terra1x/LnBuZ18x.png", "/tmp/dir.png/store/ContractAddress/terra1x/LnBuZ18x.gif")]
    public void The_gif_twin_swaps_the_extension_only(string png, string gif) =>
        Assert.Equal(gif, WebImageLoader.GifTwinPath(png));
}
