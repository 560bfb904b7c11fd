using System.Numerics;
using SkiaSharp;
using Vitrine.Engine;
using static Vitrine.Desktop.Tests.Pictures;

namespace Vitrine.Desktop.Tests;

[Collection("Window")]
public sealed class WindowTests
{
    /// <summary>
    /// Everything that needs the real window, in one test: a window is tied to the thread that
    /// opened it, and a process gets only one.
    /// </summary>
    [Fact]
    public void WindowDrawsAsTheSoftwareRendererAndManagesItsTextures()
    {
        var root = SampleScene.Build();
        var label = Label(root, "label", 0, -75, 200, 30, "…・Aa");
        var spare = Picture(root, "spare", 160, -110, 20, 20, Make(1, 1, FilterMode.Point, Blue));
        var changing = Make(1, 1, FilterMode.Point, Red);
        Picture(root, "changing", -160, -110, 20, 20, changing);

        using var window = new RaylibPlatform(SampleScene.Width, SampleScene.Height, "Vitrine test");
        Assert.False(window.CloseRequested);
        // Uploads are spread over frames by a time budget, so a loaded machine needs more frames for all nine.
        window.Render(root, Color.White);
        for (int i = 0; i < 1000 && window.Uploads.Deferred > 0; i++)
        {
            window.Render(root, Color.White);
        }
        Assert.Equal(0, window.Uploads.Deferred);
        using (var shot = Take(path => window.SaveScreenshot(root, Color.White, path)))
        using (var reference = Headless(root))
        {
            Assert.Equal((SampleScene.Width, SampleScene.Height), (shot.Width, shot.Height));
            foreach (var row in SampleScene.Expected)
            {
                var (what, x, y, r, g, b, tolerance) = ((string)row[0], (int)row[1], (int)row[2], (int)row[3], (int)row[4], (int)row[5], (int)row[6]);
                var c = shot[x, y];
                Assert.True(Shot.Distance(c, new SKColor((byte)r, (byte)g, (byte)b)) <= tolerance + 2, $"{what} at ({x}, {y}) is {c}");
            }
            // Beyond the sampled points the two renderers agree nearly everywhere (edges may differ by a pixel).
            int differ = 0;
            for (int y = 0; y < shot.Height; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    differ += Shot.Distance(shot[x, y], reference[x, y]) > 40 ? 1 : 0;
                }
            }
            Assert.True(differ < shot.Width * shot.Height / 200, $"{differ} pixels differ from the software renderer");
            // Text: the label is pixels (100, 210)–(300, 240), with nothing else drawn for 10 pixels around.
            int inside = shot.CountDark(100, 210, 300, 240).Inside;
            Assert.True(inside > 40, $"only {inside} dark pixels in the label");
            Assert.Equal(inside, shot.CountDark(90, 200, 310, 249).Inside);
        }

        // The scene's pictures: quadrants ×3, red | green ×2, faint, spare, changing.
        Assert.Equal(9, window.GpuTextureCount);
        spare.Destroy();
        label.SetActive(false);
        root.Find("nearest")!.SetActive(false);
        window.ReleaseUnusedTextures(root);
        Assert.Equal(8, window.GpuTextureCount);

        // Changed pixels reach the GPU.
        changing.Pixels.AsSpan().Fill(0);
        changing.Pixels[1] = 255;
        changing.Pixels[3] = 255;
        changing.MarkChanged();
        window.Render(root, Color.White);
        using (var shot = Take(path => window.SaveScreenshot(root, Color.White, path)))
        {
            Assert.Equal(new SKColor(0, 255, 0), shot[40, 260]);
            Assert.Equal(SKColors.White, shot[257, 57]);
        }

        // A wider window shows the canvas centred between bars, and the mouse maps back into canvas units.
        Raylib_cs.Raylib.SetWindowSize(2 * SampleScene.Width, SampleScene.Height);
        for (int i = 0; i < 500 && Raylib_cs.Raylib.GetScreenWidth() != 2 * SampleScene.Width; i++)
        {
            window.Render(root, Color.White);
            Thread.Sleep(10);
        }
        Assert.Equal(2 * SampleScene.Width, Raylib_cs.Raylib.GetScreenWidth());
        Raylib_cs.Raylib.SetMousePosition(SampleScene.Width / 2 + 10, 40);
        var input = new InputState();
        window.PollInput(input);
        Assert.Equal(new Vector2(10, SampleScene.Height - 40), input.MousePosition);
        window.Render(root, Color.White);
        using (var shot = Take(path => window.SaveScreenshot(root, Color.White, path)))
        {
            Assert.Equal((SampleScene.Width, SampleScene.Height), (shot.Width, shot.Height));
            Assert.Equal(new SKColor(0, 255, 0), shot[40, 260]);
        }

        window.SetClipboardText("terra1…・");
        Assert.Equal("terra1…・", window.GetClipboardText());

        // A window nobody can see draws nothing, even as its pictures change; shown again, it draws at once.
        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        long drawn = window.FramesDrawn, hidden = window.FramesHidden;
        for (int i = 0; i < 3; i++)
        {
            changing.Pixels[0] = (byte)(50 * i);
            changing.MarkChanged();
            window.Render(root, Color.White);
        }
        Assert.Equal((drawn, hidden + 3), (window.FramesDrawn, window.FramesHidden));
        Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        window.Render(root, Color.White);
        Assert.Equal(drawn + 1, window.FramesDrawn);
    }
}
