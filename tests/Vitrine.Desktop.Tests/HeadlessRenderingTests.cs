/*
 * Draws the sample scene once through the headless renderer and compares chosen pixels with the
 * table in SampleScene. xUnit builds the SampleShot fixture once for the class and hands it to
 * each test's new instance, so the tests share one decoded picture and must only read it.
 */
using SkiaSharp;
using static Vitrine.Desktop.Tests.Pictures;

namespace Vitrine.Desktop.Tests;

public sealed class HeadlessRenderingTests : IClassFixture<HeadlessRenderingTests.SampleShot>
{
    private readonly SampleShot _shot;

    public HeadlessRenderingTests(SampleShot shot) => _shot = shot;

    public static TheoryData<string, int, int, int, int, int, int> Expected => SampleScene.Expected;

    [Theory]
    [MemberData(nameof(Expected))]
    public void SceneShowsExpectedPixel(string what, int x, int y, int r, int g, int b, int tolerance)
    {
        var c = _shot.Shot[x, y];
        // Distance is the largest difference of a single channel, so the tolerance bounds red,
        // green and blue each.
        Assert.True(Shot.Distance(c, new SKColor((byte)r, (byte)g, (byte)b)) <= tolerance, $"{what} at ({x}, {y}) is {c}");
    }

    [Fact]
    public void ScreenshotHasCanvasSize()
    {
        Assert.Equal(SampleScene.Width, _shot.Shot.Width);
        Assert.Equal(SampleScene.Height, _shot.Shot.Height);
    }

    /// <summary>The sample scene drawn once for all the pixel checks.</summary>
    public sealed class SampleShot : IDisposable
    {
        internal Shot Shot { get; } = Headless(SampleScene.Build());

        public void Dispose() => Shot.Dispose();
    }
}
