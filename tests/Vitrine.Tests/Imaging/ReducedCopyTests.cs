using SkiaSharp;

namespace Vitrine.Tests.Imaging;

/// <summary>The reduced copies of a cold cache: every size of every still, each written once, the grid pointed at them.</summary>
public sealed class ReducedCopyTests
{
    [Fact]
    public void A_cold_cache_gets_every_copy_and_a_picture_that_cannot_be_decoded_gets_none()
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 40);
        string store = Path.Combine(dir, VitrineApp.StoreFolder) + "/";
        string pictures = store + "ContractAddress/" + StoreSeed.GridCollection + "/";
        File.WriteAllText(pictures + "7.png", "no picture");
        using var app = new AppHarness(dir, ownsDirectory: true);
        var paths = app.Parts.StorePaths;
        int expected = 39 * StorePaths.MiniSizes.Length;
        int Made() => StorePaths.MiniSizes.Sum(s => StorePaths.ListFiles(paths.ContractMiniSizeDirPath(StoreSeed.GridCollection, s)).Length);
        app.RunUntil(() => Made() >= expected && app.Host.Routines.Count == 0, 3000, "the copies");

        Assert.Equal(expected, Made());
        foreach (float size in StorePaths.MiniSizes)
        {
            string copy = paths.ContractMiniSizeDirPath(StoreSeed.GridCollection, size) + "3.png";
            using var bitmap = SKBitmap.Decode(copy);
            // The seeded pictures are 64 pixels: a larger copy keeps their size.
            int side = (int)Math.Min(size, 64);
            Assert.Equal((side, side), (bitmap.Width, bitmap.Height));
            Assert.Equal(copy, paths.OriginPathToMiniSizePath(pictures + "3.png", size));
            Assert.Equal(pictures + "7.png", paths.OriginPathToMiniSizePath(pictures + "7.png", size));
            Assert.Single(app.Logs, l => l.Message.StartsWith($"No {size} copy of {pictures}7.png", StringComparison.Ordinal));
        }
        // A later pass finds them all made and writes nothing again.
        var written = File.GetLastWriteTimeUtc(paths.ContractMiniSizeDirPath(StoreSeed.GridCollection, 32) + "3.png");
        app.Parts.ReducedCopyMaker.StartCopies();
        app.RunUntil(() => app.Host.Routines.Count == 0, 3000, "the second pass");
        Assert.Equal(written, File.GetLastWriteTimeUtc(paths.ContractMiniSizeDirPath(StoreSeed.GridCollection, 32) + "3.png"));
    }
}
