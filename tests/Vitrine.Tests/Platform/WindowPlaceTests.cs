/*
 * Stores a window placement through Preferences, opens the same file again and checks that
 * Platforms.RememberedPlacement rebuilds it, or gives null when none was stored.
 */
using Vitrine.Desktop;

namespace Vitrine.Tests.Platform;

public sealed class WindowPlaceTests
{
    [Fact]
    public void A_kept_place_is_read_back_and_none_is_read_as_none()
    {
        var dir = Directory.CreateTempSubdirectory("vitrine-place-").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var log = new Log { ConsoleEnabled = false };
            var prefs = Preferences.Open(path, log);
            Assert.Null(Platforms.RememberedPlacement(prefs));
            prefs.SetString("OwnerAddress", "terra1owner");
            // The left edge is negative, as on a monitor left of the main one, and must keep its
            // sign; 1 is read back as maximised.
            prefs.SetInts(("WindowX", -40), ("WindowY", 30), ("WindowWidth", 1500), ("WindowHeight", 840), ("WindowMaximised", 1));
            // A second instance on the same path has to get its values from the file, not from the
            // first one's memory.
            var again = Preferences.Open(path, log);
            Assert.Equal(new WindowPlacement(-40, 30, 1500, 840, Maximised: true), Platforms.RememberedPlacement(again));
            // The other keys are kept beside it.
            Assert.Equal("terra1owner", again.GetString("OwnerAddress"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
