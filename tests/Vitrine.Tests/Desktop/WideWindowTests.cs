using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>
/// The wide layout in a real window at a laptop's 1280 × 800 and a desktop's 1920 × 1080: the
/// sidebar and top bar bands, more columns in the wider window, text tall enough on the screenshot,
/// a tooltip on a resting pointer and a right-click menu; a portrait window keeps its header.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class WideWindowTests
{
    private static readonly SKColor s_white = new(255, 255, 255);

    private static void Frames(VitrineApp app, int n)
    {
        for (int i = 0; i < n; i++)
        {
            app.Host.RunFrame();
        }
    }

    private static void FramesUntil(VitrineApp app, Func<bool> done, string what)
    {
        FramesUntil(app, done, 3000);
        Assert.True(done(), "not reached: " + what);
    }

    private static void FramesUntil(VitrineApp app, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            app.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The rows of a band of the shot that hold ink (pixels far from white) between two x.</summary>
    private static int InkHeight(SKBitmap shot, int x0, int x1, int y0, int y1)
    {
        int top = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue < 3 * 170)
                {
                    top = top < 0 ? y : top;
                    bottom = y;
                    break;
                }
            }
        }
        return top < 0 ? 0 : bottom - top + 1;
    }

    /// <summary>An element's rectangle on the screenshot (origin at the top left), a few pixels larger each way.</summary>
    private static (int, int, int, int) Rect(VitrineApp app, Element e)
    {
        var at = e.WorldTransform().Position + (app.Host.Root.Size / 2);
        float h = app.Host.Root.Size.Y;
        return ((int)(at.X - (e.Size.X / 2)), (int)(h - at.Y - (e.Size.Y / 2)) - 4, (int)(at.X + (e.Size.X / 2)), (int)(h - at.Y + (e.Size.Y / 2)) + 4);
    }

    [Fact]
    public void Wide_windows_get_the_sidebar_and_top_bar_and_more_columns_as_they_widen()
    {
        var columns = new List<int>();
        var texts = new List<(int X0, int Y0, int X1, int Y1)>();
        foreach (var (w, h) in new[] { (1280, 800), (1920, 1080) })
        {
            string dir = AppHarness.NewTempDirectory();
            StoreSeed.PlainGrid(dir, 60);
            string shotPath = Path.Combine(dir, "shot.png");
            try
            {
                using (var window = new RaylibPlatform(w, h))
                {
                    var app = TestApp.Build(window, dir);
                    var shell = app.Parts.DesktopShell;
                    FramesUntil(app, () => app.Parts.GridInit.SpawnedObjects.Count == 60 && shell.RowsCurrent, "the grid and the sidebar");
                    Frames(app, 10);
                    columns.Add(app.Parts.GridInit.ColumnCount);
                    window.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
                    texts.Clear();
                    texts.Add(Rect(app, shell.Sidebar!.Panel.Find("SidebarContent")!.Find("FindCollections")!.Find("Text")!));
                    texts.Add(Rect(app, shell.TopBar!.Bar.Find("RefreshState")!.Find("Text")!));

                    // A resting pointer on the zoom's + gets its tooltip; a right click on a collection its menu.
                    string id = Xdo.Window();
                    var keys = app.Host.Components.OfType<DesktopKeys>().Single();
                    var plus = shell.TopBar!.Bar.Find("ZoomIn")!;
                    var at = plus.WorldTransform().Position + (app.Host.Root.Size / 2);
                    bool Shown() => keys.Tooltip is { ActiveInHierarchy: true } tip && tip.Text!.Value == plus.Button!.Tooltip;
                    // The pointer comes to rest on it; a motion the window missed while busy is sent again a pixel on.
                    for (int attempt = 0; attempt < 3 && !Shown(); attempt++)
                    {
                        Xdo.Run("mousemove", "--window", id, ((int)at.X + attempt).ToString(), ((int)(h - at.Y)).ToString());
                        FramesUntil(app, Shown, 1000);
                    }
                    Assert.True(Shown(), "no tooltip on the + button");

                    var row = shell.Sidebar!.Panel.Find("SidebarContent")!.Find("Collection " + StoreSeed.GridCollection)!;
                    at = row.WorldTransform().Position + (app.Host.Root.Size / 2);
                    Xdo.Run("mousemove", "--window", id, ((int)at.X).ToString(), ((int)(h - at.Y)).ToString());
                    Frames(app, 2);
                    Xdo.Run("mousedown", "3");
                    Frames(app, 2);
                    Xdo.Run("mouseup", "3");
                    FramesUntil(app, () => shell.OpenMenu != null, "the collection's menu");
                    Assert.Contains(shell.OpenMenu!.Card.Children, r => r.Name == "Copy address");
                }
                using var shot = SKBitmap.Decode(shotPath);
                Assert.Equal((w, h), (shot.Width, shot.Height));
                int side = (int)DesktopGeometry.SidebarWidth, bar = (int)DesktopGeometry.TopBarHeight;
                // The sidebar down the whole left, the top bar over the grid, the grid's pictures under it to the foot.
                Assert.Equal(s_white, shot.GetPixel(side / 2, h - 4));
                Assert.Equal(s_white, shot.GetPixel(w - 4, 4));
                Assert.NotEqual(s_white, shot.GetPixel(side + 10, bar + 10));
                Assert.NotEqual(s_white, shot.GetPixel(w - 10, h - 20));
                // Text as drawn: "Find my collections" (ascenders and a descender) and the refresh state
                // span at least 90 % of 13 px from their tops to their feet.
                foreach (var (x0, y0, x1, y1) in texts)
                {
                    Assert.InRange(InkHeight(shot, x0, x1, y0, y1), 12, 40);
                }
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        Assert.True(columns[1] > columns[0], $"{columns[0]} columns at 1280 px, {columns[1]} at 1920 px");
    }

    [Fact]
    public void A_portrait_window_keeps_its_header_and_footer_and_has_no_sidebar()
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 12);
        try
        {
            using var window = new RaylibPlatform(540, 960);
            var app = TestApp.Build(window, dir);
            FramesUntil(app, () => app.Parts.GridInit.SpawnedObjects.Count == 12, "the grid");
            Assert.Null(app.Parts.DesktopShell.Sidebar);
            Assert.True(app.Parts.HeaderInit.Header.ActiveInHierarchy);
            Assert.True(app.Parts.HeaderInit.Footer.ActiveInHierarchy);
            Assert.Equal(3, app.Parts.GridInit.ColumnCount);
            Assert.Equal(0, app.Parts.GridInit.CellLayer.AnchoredPosition.X);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
