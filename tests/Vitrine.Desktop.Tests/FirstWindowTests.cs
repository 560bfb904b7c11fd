/*
 * Opens a window through RaylibPlatform and checks that its canvas size and placement equal what
 * WindowFit.Place works out for the monitor the window landed on.
 */
using Raylib_cs;

namespace Vitrine.Desktop.Tests;

[Collection("Window")]
public sealed class FirstWindowTests
{
    [Fact]
    public void A_first_window_on_a_landscape_screen_opens_wide_and_centred()
    {
        using var window = new RaylibPlatform(null, "Vitrine test");
        int monitor = Raylib.GetCurrentMonitor();
        int monitorW = Raylib.GetMonitorWidth(monitor), monitorH = Raylib.GetMonitorHeight(monitor);
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = ((int)at.X, (int)at.Y, monitorW, monitorH);
        // When no work area can be read, the whole monitor stands in for it.
        var expected = WindowFit.Place(null, null, screen, WindowFit.WorkArea() ?? screen);
        Assert.Equal((expected.CanvasW, expected.CanvasH), (window.CanvasWidth, window.CanvasHeight));
        Assert.Equal(new WindowPlacement(expected.X, expected.Y, expected.WindowW, expected.WindowH, false), window.Placement);
        // A portrait or square monitor says nothing about a wide canvas, so only a landscape one
        // is held to it.
        if (monitorW > monitorH)
        {
            Assert.True(window.CanvasWidth > window.CanvasHeight, $"{window.CanvasWidth}x{window.CanvasHeight} on a {monitorW}x{monitorH} screen");
        }
    }
}
