/*
 * Checks that Letterbox.Fit scales a 540 × 960 canvas by the smaller of the width and height
 * ratios and centres it, and that ToCanvas turns window points, y down, into canvas points, y up.
 */
using System.Numerics;

namespace Vitrine.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// For 1080 × 960 the ratios are 2 and 1, so the scale is 1 and the spare 540 pixels split into
    /// 270 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 1)]
    [InlineData(1080, 960, 270, 0, 1)]
    [InlineData(1080, 1920, 0, 0, 2)]
    [InlineData(540, 480, 135, 0, 0.5)]
    [InlineData(800, 2000, 0, 288, 800 / 540.0)]
    public void CanvasFitsTheWindowCentredAndMouseMapsBack(int windowWidth, int windowHeight, float x, float y, double scale)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 540, 960);

        Assert.Equal(x, box.X);
        Assert.Equal(y, box.Y, 0.5);
        Assert.Equal(scale, box.Scale, 1e-4);
        // The canvas's top-left corner and its centre, in canvas units with y up.
        AssertNear(new Vector2(0, 960), box.ToCanvas(new Vector2(x, y)));
        AssertNear(new Vector2(270, 480), box.ToCanvas(new Vector2(x + box.Width / 2, y + box.Height / 2)));
    }

    [Fact]
    public void MinimisedWindowKeepsAUsableMapping()
    {
        // A window of no size would give scale 0, which cannot be mapped back; scale 1 is expected
        // instead.
        var box = Letterbox.Fit(0, 0, 540, 960);
        Assert.Equal(1, box.Scale);
        AssertNear(new Vector2(10, 950), box.ToCanvas(new Vector2(10, 10)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
