/*
 * Runs several app instances in turn on one directory to show that a picture whose decode never
 * finished is reported once and then no longer decoded. The first instance only creates the store
 * and yields the paths. DecodeAndCrash then plants the mark file that an unfinished decode leaves,
 * and the second instance must turn it into a notice and a log line and remove it. The third must
 * show no such notice while the picture stays listed. Each instance is disposed before the next
 * opens the same directory.
 */
namespace Vitrine.Tests.Imaging;

/// <summary>A picture that stopped the app is failed from the next start on, and the start says so once.</summary>
public sealed class PictureCrashGuardTests
{
    /// <summary>Runs a decode of the picture and leaves its mark behind, as a crash in the decoder would.</summary>
    private static void DecodeAndCrash(string storeRoot, string picture)
    {
        var left = new Dictionary<string, string>();
        PictureCrashGuard.ForPicture(picture, new Log { ConsoleEnabled = false }).Run(picture, () =>
        {
            foreach (var mark in Directory.GetFiles(storeRoot, "Decoding-*"))
            {
                left[mark] = File.ReadAllText(mark);
            }
            return 0;
        }, _ => -1);
        // Run removes its mark once the decode returns, so the text is read inside the callback
        // and written back below, as if the process had died midway.
        Assert.Single(left);
        Assert.Empty(Directory.GetFiles(storeRoot, "Decoding-*"));
        foreach (var (mark, text) in left)
        {
            File.WriteAllText(mark, text);
        }
    }

    [Fact]
    public void A_picture_whose_decode_never_ended_is_skipped_after_the_next_start_which_says_so_once()
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            string root, picture;
            using (var app = new AppHarness(dir))
            {
                root = app.StoreRoot;
                picture = app.Parts.StorePaths.ContractDirPath(TestAddress.For("collection")) + "dG9rZW4=.png";
            }
            DecodeAndCrash(root, picture);

            using (var app = new AppHarness(dir))
            {
                Assert.Equal(PictureCrashGuard.Notice([picture]), app.Parts.BoardInit.NoteTextValue);
                Assert.Contains(app.LogLines(), l => l.Contains("stopped Vitrine", StringComparison.Ordinal) && l.EndsWith(picture, StringComparison.Ordinal));
            }
            Assert.Empty(Directory.GetFiles(root, "Decoding-*"));

            int decodes = 0;
            var guard = PictureCrashGuard.ForPicture(picture, new Log { ConsoleEnabled = false });
            Assert.Equal(PictureCrashGuard.SkippedReason, guard.Run(picture, () => { decodes++; return ""; }, why => why));
            Assert.Equal(0, decodes);
            string other = Path.ChangeExtension(picture, null) + "b.png";
            // The skip holds for one picture: its neighbour dG9rZW4=b.png still decodes through
            // the same guard.
            Assert.Equal("decoded", guard.Run(other, () => "decoded", why => why));

            using (var again = new AppHarness(dir))
            {
                Assert.NotEqual(PictureCrashGuard.Notice([picture]), again.Parts.BoardInit.NoteTextValue);
                Assert.True(PictureCrashGuard.For(again.Parts.StorePaths).IsListed(picture));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
