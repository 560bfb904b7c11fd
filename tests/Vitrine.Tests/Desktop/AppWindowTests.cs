/*
 * Renders the app in a real window, saves a screenshot and judges the result by its pixels. One
 * test checks the fixed layout of header, logo and notice; the other loads a grid from a local
 * node and compares its cells with the pictures that node serves. Each test closes its window
 * before decoding the file, so whatever it needs from the running app is copied out first. The
 * shared xUnit collection keeps these tests from running in parallel with others in it. Screenshot
 * rows count down from the top, whereas the app's positions count up from the centre.
 */
using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.Desktop;

/// <summary>The app in the real Raylib window (under Xvfb when there is no display).</summary>
[Collection(AppCollection.Name)]
public sealed class AppWindowTests
{
    private static bool IsDark(SKColor c) => c.Red < 120 && c.Green < 120 && c.Blue < 120;

    /// <summary>A pixel with see-through parts laid over an opaque background.</summary>
    private static SKColor Over(SKColor c, Color background)
    {
        float a = c.Alpha / 255f;
        // SkiaSharp's GetPixel gives colours not yet multiplied by alpha, so the weighting is done
        // here. The background channel runs from 0 to 1 and is scaled up first: v = 100 with alpha
        // 51 (a = 0.2) over a background of 1 gives 20 + 204 = 224.
        byte Mix(byte v, float b) => (byte)Math.Round(v * a + b * 255 * (1 - a));
        return new SKColor(Mix(c.Red, background.R), Mix(c.Green, background.G), Mix(c.Blue, background.B));
    }

    /// <summary>
    /// Averages each channel over a rectangle whose right and bottom edges are excluded. An empty
    /// rectangle divides 0 by 0 and gives NaN, which fails a later "less than" check instead of
    /// passing unnoticed.
    /// </summary>
    private static (double R, double G, double B) Mean(int x0, int y0, int x1, int y1, Func<int, int, SKColor> pixel)
    {
        double r = 0, g = 0, b = 0;
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = pixel(x, y);
                (r, g, b) = (r + c.Red, g + c.Green, b + c.Blue);
                count++;
            }
        }
        return (Math.Round(r / count), Math.Round(g / count), Math.Round(b / count));
    }

    [Fact]
    public void The_header_band_and_a_notice_are_where_the_layout_puts_them()
    {
        string dir = AppHarness.NewTempDirectory();
        string shotPath = System.IO.Path.Combine(dir, "shot.png");
        try
        {
            using (var window = new RaylibPlatform(540, 960))
            {
                var app = TestApp.Build(window, dir);
                app.Parts.BoardInit.NoteComment("Completed", true, false);
                // The notice is only requested above; these frames let the app lay it out and show
                // it before the picture is taken.
                for (int i = 0; i < 5; i++)
                {
                    app.Host.RunFrame();
                }
                window.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
            }
            using var shot = SKBitmap.Decode(shotPath);
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            // Header: white band of 192 pixels with its line at the bottom; below it the grid's background.
            Assert.Equal(new SKColor(255, 255, 255), shot.GetPixel(520, 5));
            Assert.Equal(new SKColor(225, 227, 235), shot.GetPixel(520, 191));
            Assert.Equal(new SKColor(244, 245, 250), shot.GetPixel(520, 200));
            Assert.Equal(new SKColor(255, 255, 255), shot.GetPixel(520, 955));
            // The logo's accent letters sit in the header's upper half, above the buttons' row.
            int accent = 0;
            for (int x = 200; x < 340; x++)
            {
                for (int y = 36; y < 72; y++)
                {
                    var c = shot.GetPixel(x, y);
                    // White fails the test on red and dark text fails the one on blue, so only the
                    // bluish letters are counted.
                    accent += c.Blue > 100 && c.Red < 100 ? 1 : 0;
                }
            }
            Assert.True(accent > 100, $"only {accent} accent pixels in the logo");
            // The notice: dark text around 20 % of the height above the centre (y = 288), nothing far below it.
            int Dark(int y0, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                {
                    for (int x = 150; x < 390; x++)
                    {
                        n += IsDark(shot.GetPixel(x, y)) ? 1 : 0;
                    }
                }
                return n;
            }
            // The notice's centre is 480 - 0.2 × 960 = 288, and the band reaches 18 pixels to
            // either side of it.
            Assert.True(Dark(270, 306) > 50, "the notice text is missing");
            Assert.Equal(0, Dark(320, 420));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_grid_after_a_refresh_shows_the_nodes_images_in_its_cells()
    {
        await using var node = await LocalNode.StartAsync();
        string dir = AppHarness.NewTempDirectory();
        string shotPath = System.IO.Path.Combine(dir, "grid.png");
        var expected = new List<(float Left, float Top, float Side, string TokenId)>();
        var background = default(Color);
        try
        {
            var options = TestApp.Options(dir, o =>
            {
                o.UseNode(node);
                o.Owners.Add(node.Samples.Owners[0].Address);
                o.Collections.Add(node.Samples.Ownable.Address);
            });
            using (var window = new RaylibPlatform(540, 960))
            {
                bool shown = false;
                Action<LogEntry> sink = e => shown |= e.Message == "Grid laid out: every picture has its place";
                var app = TestApp.Build(window, options);
                var input = (StartupInput)app.Host.Components.Single(c => c is StartupInput);
                // The input's work depends on replies from the node, so each turn also sleeps a
                // millisecond to give them time. The loop is bounded, and a run that never
                // finishes is reported by the assertion below.
                for (int i = 0; i < 6000 && !input.Done; i++)
                {
                    app.Host.RunFrame();
                    System.Threading.Thread.Sleep(1);
                }
                // Attached only now, so that a layout logged before the startup input was done
                // does not count as the filled grid.
                app.Parts.Log.AddSink(sink);
                try
                {
                    for (int i = 0; i < 3000 && !shown; i++)
                    {
                        app.Host.RunFrame();
                    }
                    // One more frame after the message, before positions are read and the
                    // screenshot is taken.
                    app.Host.RunFrame();
                }
                finally
                {
                    app.Parts.Log.RemoveSink(sink);
                }
                Assert.True(input.Done && shown, "the grid did not fill");
                foreach (var cell in app.Parts.GridInit.SpawnedObjects.Take(3))
                {
                    var picture = cell.Live!.Find("Image")!;
                    var t = picture.WorldTransform();
                    // The element's own size is unscaled, so the world scale is applied; Abs keeps
                    // the size positive if an axis is mirrored.
                    var size = picture.Size * new System.Numerics.Vector2(Math.Abs(t.Scale.X), Math.Abs(t.Scale.Y));
                    string tokenId = TokenDetailsFile.Read(cell.Path)?.TokenId ?? "";
                    // Turns a centre in canvas units into the top left corner in the screenshot,
                    // for a window of 540 × 960. A cell of side 160 centred at (-180, 200) starts
                    // at left 270 - 180 - 80 = 10 and top 480 - 200 - 80 = 200.
                    expected.Add((270 + t.Position.X - size.X / 2, 480 - t.Position.Y - size.Y / 2, size.X, tokenId));
                }
                window.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
                background = app.Host.Background;
            }
            using var shot = SKBitmap.Decode(shotPath);
            var tokens = node.Samples.Ownable.TokensOf(node.Samples.Owners[0].Address).Where(t => t.ImageUrl != null).ToList();
            // At most three cells were collected, so this holds only while the sample owner has no
            // more than three tokens with a picture.
            Assert.Equal(tokens.Count, expected.Count);
            using var http = new HttpClient();
            foreach (var (left, top, side, tokenId) in expected)
            {
                // The picture the node serves for the cell's token, scaled to the cell and laid over the grid's background.
                var token = tokens.Single(t => t.TokenId == tokenId);
                using var source = SKBitmap.Decode(await http.GetByteArrayAsync(token.ImageUrl));
                int n = (int)Math.Round(side);
                using var scaled = source.Resize(new SKImageInfo(n, n), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                // Block means, not single pixels: the app's reduced copies and filtering differ a little from this scaling.
                const int Blocks = 4;
                for (int by = 0; by < Blocks; by++)
                {
                    for (int bx = 0; bx < Blocks; bx++)
                    {
                        // Integer division spreads the remainder over the blocks, and the 2 pixels
                        // cut from each side keep rounding at the edges out of the means. With n =
                        // 170, block 1 runs from 42 + 2 = 44 up to 85 - 2 = 83. A cell of 16
                        // pixels would leave its blocks empty.
                        int x0 = bx * n / Blocks + 2, x1 = (bx + 1) * n / Blocks - 2, y0 = by * n / Blocks + 2, y1 = (by + 1) * n / Blocks - 2;
                        var want = Mean(x0, y0, x1, y1, (x, y) => Over(scaled.GetPixel(x, y), background));
                        var got = Mean(x0, y0, x1, y1, (x, y) => shot.GetPixel((int)left + x, (int)top + y));
                        double distance = Math.Abs(got.R - want.R) + Math.Abs(got.G - want.G) + Math.Abs(got.B - want.B);
                        // The distance sums the three channels, so a difference of 10 in each
                        // already fails.
                        Assert.True(distance < 30, $"token {tokenId}, block ({bx}, {by}): the cell shows {got}, the node's picture {want}");
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
