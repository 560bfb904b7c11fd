/*
 * Opens real windows to check that a remembered place sets the canvas size and is reported back
 * unchanged, and that an explicit size overrides it.
 */
namespace Vitrine.Desktop.Tests;

[Collection("Window")]
public sealed class WindowPlacementTests
{
    [Fact]
    public void A_window_opens_where_it_was_left_and_says_where_it_is()
    {
        var left = new WindowPlacement(120, 90, 900, 640, Maximised: false);
        WindowPlacement seen;
        using (var window = new RaylibPlatform(null, "Vitrine test", remembered: left))
        {
            Assert.Equal((900, 640), (window.CanvasWidth, window.CanvasHeight));
            // Placement is read while the window is still open; the using block closes it before
            // the next one opens.
            seen = window.Placement;
        }
        Assert.Equal(left, seen);

        // A size asked for on the command line wins over the remembered place.
        using (var window = new RaylibPlatform((540, 960), "Vitrine test", remembered: left))
        {
            Assert.Equal((540, 960), (window.CanvasWidth, window.CanvasHeight));
        }
    }
}
