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

    [Fact]
    public void The_header_band_and_a_notice_are_where_the_layout_puts_them()
    {
        string dir = AppHarness.NewTempDirectory();
        string shotPath = System.IO.Path.Combine(dir, "shot.png");
        try
        {
            Log.ConsoleEnabled = false;
            using (var window = new RaylibPlatform(540, 960))
            {
                var app = VitrineApp.Build(new AppOptions { DataDir = dir }, window, new FixedClock(), dir);
                app.Parts.BoardInit.NoteComment("Completed", true, false);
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
        var expected = new List<(float X, float Y, SKColor Color)>();
        try
        {
            Log.ConsoleEnabled = false;
            var options = new AppOptions { Lcd = node.LcdBaseUrl, Fcd = node.FcdBaseUrl };
            options.Owners.Add(node.Samples.Owners[0].Address);
            options.Collections.Add(node.Samples.Ownable.Address);
            using (var window = new RaylibPlatform(540, 960))
            {
                bool shown = false;
                Action<LogEntry> sink = e => shown |= e.Message == "Grid coroutine finished";
                var app = VitrineApp.Build(options, window, new FixedClock(), dir);
                var input = (StartupInput)app.Host.Components.Single(c => c is StartupInput);
                for (int i = 0; i < 6000 && !input.Done; i++)
                {
                    app.Host.RunFrame();
                    System.Threading.Thread.Sleep(1);
                }
                Log.AddSink(sink);
                try
                {
                    for (int i = 0; i < 3000 && !shown; i++)
                    {
                        app.Host.RunFrame();
                    }
                    app.Host.RunFrame();
                }
                finally
                {
                    Log.RemoveSink(sink);
                }
                Assert.True(input.Done && shown, "the grid did not fill");
                foreach (var cell in app.Parts.GridInit.spawnedObjects.Take(3).Select(c => c.Live!))
                {
                    var image = cell.Find("Image")!.Image!.Texture!;
                    var c = image.GetPixel(image.Width / 2, image.Height / 2);
                    var centre = cell.WorldTransform().Position;
                    // The orbs have see-through parts: the picture lies over the grid's background.
                    var bg = app.Host.Background;
                    byte Over(float v, float b) => (byte)Math.Round((v * c.A + b * (1 - c.A)) * 255);
                    expected.Add((270 + centre.X, 480 - centre.Y, new SKColor(Over(c.R, bg.R), Over(c.G, bg.G), Over(c.B, bg.B))));
                }
                window.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
            }
            using var shot = SKBitmap.Decode(shotPath);
            Assert.Equal(node.Samples.Ownable.TokensOf(node.Samples.Owners[0].Address).Count(t => t.ImageUrl != null), expected.Count);
            foreach (var (x, y, color) in expected)
            {
                var got = shot.GetPixel((int)x, (int)y);
                int distance = Math.Abs(got.Red - color.Red) + Math.Abs(got.Green - color.Green) + Math.Abs(got.Blue - color.Blue);
                Assert.True(distance < 30, $"cell at ({x}, {y}) shows {got}, its picture has {color}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
