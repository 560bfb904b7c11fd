namespace Vitrine.Desktop.Tests;

public sealed class WindowFitTests
{
    /// <summary>Monitor and work area → canvas and window at start; a wanted size of 0×0 means none.</summary>
    [Theory]
    // No size: the largest 9:16 no taller than 90 % of the monitor.
    [InlineData(0, 0, 1920, 1080, 1920, 1040, 546, 972, 546, 972)]
    [InlineData(0, 0, 1280, 1024, 1280, 1024, 518, 921, 518, 921)]
    // A short work area (a tall panel) caps the height below 90 %.
    [InlineData(0, 0, 1920, 1080, 1920, 900, 506, 900, 506, 900)]
    // Never below 360 × 640.
    [InlineData(0, 0, 800, 600, 800, 560, 360, 640, 360, 640)]
    // A size that fits is kept; a larger one keeps its canvas in a window scaled to fit.
    [InlineData(540, 960, 1280, 1024, 1280, 1024, 540, 960, 540, 960)]
    [InlineData(720, 1280, 1920, 1080, 1920, 1040, 720, 1280, 585, 1040)]
    public void TheStartWindowFitsTheScreen(int wantW, int wantH, int monW, int monH, int areaW, int areaH, int canvasW, int canvasH, int windowW, int windowH)
    {
        (int, int)? wanted = wantW > 0 ? (wantW, wantH) : null;
        Assert.Equal((canvasW, canvasH, windowW, windowH), WindowFit.StartSize(wanted, monW, monH, areaW, areaH));
    }

    /// <summary>A remembered place is used while it suits the work area (0, 0, 1920, 1040), else the fitted default.</summary>
    [Theory]
    [InlineData(100, 80, 1200, 800, true)]
    // Partly off to the right, but the title bar's strip still has 100 px on the screen.
    [InlineData(1800, 80, 1200, 800, true)]
    // On a monitor unplugged since: nothing of the title bar is on the work area.
    [InlineData(2000, 80, 1200, 800, false)]
    [InlineData(100, -200, 1200, 800, false)]
    // Larger than the work area, or too small for the layout.
    [InlineData(0, 0, 2560, 1440, false)]
    [InlineData(100, 80, 100, 100, false)]
    public void A_remembered_place_is_kept_only_while_it_suits_the_screen(int x, int y, int w, int h, bool kept)
    {
        var p = new WindowPlacement(x, y, w, h, Maximised: false);
        Assert.Equal(kept ? p : null, WindowPlacement.Restorable(p, (0, 0, 1920, 1040)));
    }
}
