using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Tests.Desktop;

namespace Vitrine.Tests.Shell;

/// <summary>A settled window resize builds the layout anew for the new canvas, keeping owner, columns and the top row.</summary>
[Collection(AppCollection.Name)]
public sealed class RelayoutTests
{
    private static readonly SKColor s_white = new(255, 255, 255);

    public static TheoryData<int, int> Sizes => new() { { 720, 1280 }, { 360, 640 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_resize_lays_the_canvas_out_for_its_new_size_and_keeps_the_top_row(int width, int height)
    {
        string dir = AppHarness.NewTempDirectory();
        var errors = new List<Exception>();
        var hosts = new List<Host>();
        try
        {
            StoreSeed.PlainGrid(dir, 60);
            var options = TestApp.Options(dir, o => o.Headless = true);
            var platform = new HeadlessPlatform(540, 960);
            var clock = new FixedClock();
            void Watch(Host h)
            {
                hosts.Add(h);
                h.Error += (ex, where) => errors.Add(new InvalidOperationException(where, ex));
            }
            bool filled = false;
            Action<LogEntry> sink = e => filled |= e.Message == "Grid coroutine finished";
            var log = new Log { ConsoleEnabled = false };
            log.AddSink(sink);
            var app = TestApp.Build(platform, options, clock, Watch, log);
            try
            {
                // The fill places cells within a frame-time budget: on a busy machine it takes more frames.
                RunUntil(app, () => app.Parts.GridInit.SpawnedObjects.Count == 60 && filled);
            }
            finally
            {
                log.RemoveSink(sink);
            }
            // Scroll four rows down and open a panel: the new layout starts at that row with the panel closed.
            var gi = app.Parts.GridInit;
            app.Host.RunFrame();
            gi.GetFirstAndLastPosition();
            float row = gi.CellPosition(0).Y - gi.CellPosition(3).Y;
            app.Parts.ScrollController.MovingContents(app.Parts.ScrollController.MovingDistance(row * 4));
            gi.GetFirstAndLastPosition();
            app.Host.RunFrame();
            Assert.Equal(12, Relayout.FirstVisibleCell(app.Parts));
            app.Parts.Buttons.OwnerButton();
            app.Host.RunFrame();

            platform.RequestCanvasSize(width, height);
            Assert.True(Relayout.RunUntilResize(app, null));
            app.Host.Shutdown();
            app = Relayout.Rebuild(app, options, platform, clock, dir, Watch);
            RunUntil(app, () => app.Host.Components.OfType<KeepFirstCell>().Single().Done && app.Parts.GridInit.SpawnedObjects.Count == 60);
            app.Host.RunFrame();
            Assert.Empty(errors);

            Assert.Equal(new System.Numerics.Vector2(width, height), app.Host.Root.Size);
            Assert.Equal(TestAddress.For("owner"), app.Parts.Preferences.GetString("OwnerAddress"));
            Assert.Equal(3, app.Parts.GridInit.ColumnCount);
            Assert.Equal(OwnerMode.Closed, app.Parts.Screen.Value.Owner);
            Assert.Equal(12, Relayout.FirstVisibleCell(app.Parts));
            // The grid takes the whole width; the bands keep the size of the shorter side's scale.
            float s = MathF.Min(width / 720f, height / 1280f);
            Assert.Equal(width, app.Parts.HeaderInit.HeaderWidth);
            Assert.Equal(256 * s, app.Parts.HeaderInit.HeaderHeight, 0.01f);
            Assert.Equal(128 * s, app.Parts.HeaderInit.FooterHeight, 0.01f);
            Assert.Equal(width / 3f, app.Parts.GridInit.ImageWidth, 0.2f * width / 3f);

            // Back at the top the header shows again (it hides while the grid is scrolled up).
            app.Parts.ScrollController.OnScrollUp();
            RunUntil(app, () => app.Parts.ScrollController.Glide != ScrollGlide.Up);
            app.Host.RunFrame();
            string shotPath = Path.Combine(dir, "shot.png");
            platform.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
            using var shot = SKBitmap.Decode(shotPath);
            Assert.Equal((width, height), (shot.Width, shot.Height));
            int header = (int)(256 * s), footer = (int)(128 * s);
            // Header and footer: white bands across the whole width; between them the grid's pictures.
            foreach (int x in new[] { 2, width - 3 })
            {
                Assert.Equal(s_white, shot.GetPixel(x, 3));
                Assert.Equal(s_white, shot.GetPixel(x, height - 3));
            }
            Assert.NotEqual(s_white, shot.GetPixel(width / 6, header + (height - header - footer) / 2));
            Assert.NotEqual(s_white, shot.GetPixel(width - width / 6, header + 8));
            Assert.NotEqual(s_white, shot.GetPixel(width / 6, height - footer - 8));
        }
        finally
        {
            // The rebuilt app's copy making and decodes end before its store is deleted.
            foreach (var h in hosts)
            {
                h.Shutdown();
            }
            Directory.Delete(dir, true);
        }
    }

    private static void RunUntil(VitrineApp app, Func<bool> condition)
    {
        for (int i = 0; i < 3000 && !condition(); i++)
        {
            app.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not come true");
    }
}
