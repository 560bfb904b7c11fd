/*
 * Opens the app's screens one by one at several window sizes and measures the text visible on
 * each. ShownTexts walks the element tree and works out effective font sizes, and AssertReadable
 * fails with a list of those that are too small. The path depends on the layout: with a sidebar,
 * WideScreens goes through menus and panels, and otherwise the panels are opened from the top and
 * bottom buttons. Both paths end in the single view with its details.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Shell;

/// <summary>No text on screen smaller than 13 px, on the small portrait canvas a 1280×800 screen gives and on the default one.</summary>
public sealed class ReadableTextTests
{
    /// <summary>
    /// Multiplies the scales on the way down, so a font size of 26 inside an element scaled to 0.5
    /// counts as 13. An inactive or destroyed element ends its branch, since its children are not
    /// shown either.
    /// </summary>
    private static IEnumerable<(string Where, float Pixels)> ShownTexts(Element e, float scale = 1)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            yield break;
        }
        // The absolute value keeps a mirrored element, with a negative scale, from giving a
        // negative size that would be reported as too small.
        scale *= MathF.Abs(e.LocalScale.Y);
        // Empty or fully transparent text is skipped, while an input field below is measured
        // whether or not anything has been typed.
        if (e.Text is { Value.Length: > 0 } text && text.Color.A > 0)
        {
            yield return (e + ": " + text.Value, text.FontSize * scale);
        }
        if (e.Input is { } field)
        {
            yield return (e.ToString(), field.FontSize * scale);
        }
        foreach (var c in e.Children)
        {
            foreach (var t in ShownTexts(c, scale))
            {
                yield return t;
            }
        }
    }

    private static void AssertReadable(AppHarness app, string screen)
    {
        // Lets the screen just opened take shape before it is measured.
        app.RunFrames(2);
        // The 0.01 allows for single-precision error in the multiplied scales.
        var small = ShownTexts(app.Host.Root).Where(t => t.Pixels < ReadableText.MinTextPixels - 0.01f).ToList();
        Assert.True(small.Count == 0, screen + ": " + string.Join("; ", small.Select(t => $"{t.Where} at {t.Pixels:0.0} px")));
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(540, 960)]
    // Landscape windows: the layout's scale follows the height, and the text must not shrink with it.
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_screen_keeps_its_text_at_13_px_or_more(int width, int height)
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 12);
        using var app = new AppHarness(dir, width: width, height: height, ownsDirectory: true);
        // The cells appear over several frames, so the grid is measured only once all 12 seeded
        // pictures are there.
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 12);
        AssertReadable(app, "grid");
        if (app.Parts.DesktopShell.Sidebar is { } sidebar)
        {
            WideScreens(app, sidebar);
            return;
        }
        var top = app.Parts.ButtonInit.TopButtons;
        string[] names = ["wallet", "show / hide", "collections"];
        for (int i = 0; i < top.Length; i++)
        {
            app.Tap(top[i]);
            AssertReadable(app, names[i] + " panel");
            // Closes the panel so that the next tap lands on a button and not on what covers it.
            app.Parts.Buttons.HideAll();
        }
        var under = app.Parts.ButtonInit.UnderButtons;
        app.Tap(under[0]);
        AssertReadable(app, "columns");
        app.Parts.Buttons.HideAll();
        // Repeated taps on this one button step from import to the QR code and then to the text,
        // so nothing is closed in between.
        app.Tap(under[4]);
        AssertReadable(app, "import");
        app.Tap(under[4]);
        AssertReadable(app, "export QR");
        app.Tap(under[4]);
        AssertReadable(app, "export text");
        SingleViewWithDetails(app);
    }

    /// <summary>The wide layout's screens: its menus, the add field, the import and export panels, the single view.</summary>
    private static void WideScreens(AppHarness app, Sidebar sidebar)
    {
        var shell = app.Parts.DesktopShell;
        // The sidebar fills its rows after start-up; without a collection row the First call
        // further down would throw.
        app.RunUntil(() => shell.RowsCurrent && sidebar.Panel.Find("SidebarContent")!.Children.Any(c => c.Name.StartsWith("Collection ", StringComparison.Ordinal)));
        var content = sidebar.Panel.Find("SidebarContent")!;
        var wallet = content.Children.First(c => c.Name.StartsWith("Wallet ", StringComparison.Ordinal));
        app.Tap(wallet.Find("More")!);
        // Without this check, a tap that opened no menu would pass, with only the screen behind it
        // measured.
        Assert.NotNull(shell.OpenMenu);
        AssertReadable(app, "wallet menu");
        shell.OpenMenu!.Close();
        var collection = content.Children.First(c => c.Name.StartsWith("Collection ", StringComparison.Ordinal));
        // The pointer goes onto the row first, so that its More button is tapped with the row
        // under the pointer.
        app.MoveTo(app.ScreenPoint(collection));
        app.Tap(collection.Find("More")!);
        Assert.NotNull(shell.OpenMenu);
        AssertReadable(app, "collection menu");
        shell.OpenMenu!.Close();
        app.Tap(shell.TopBar!.Sort);
        AssertReadable(app, "sort menu");
        shell.OpenMenu!.Close();
        app.Tap(shell.TopBar.Exchange);
        AssertReadable(app, "import / export menu");
        shell.OpenMenu!.Close();
        app.Tap(content.Find("AddWallet")!);
        Assert.True(sidebar.AddFieldOpen);
        AssertReadable(app, "add wallet field");
        app.PressKey(Key.Escape);
        foreach (var (mode, name) in new[] { (ExportMode.Import, "import"), (ExportMode.QrCode, "export QR"), (ExportMode.Text, "export text") })
        {
            app.Parts.Buttons.OpenExport(mode);
            AssertReadable(app, name);
        }
        SingleViewWithDetails(app);
    }

    /// <summary>
    /// Closes open panels first so that the tap reaches the first cell. The i key is typed only
    /// once the single view holds its item, because it is that item's details that are to be shown.
    /// </summary>
    private static void SingleViewWithDetails(AppHarness app)
    {
        app.Parts.Buttons.HideAll();
        app.RunFrames();
        app.Tap(app.Parts.GridInit.SpawnedObjects[0].Live!);
        app.RunUntil(() => app.Parts.SingleItemController.SpawnedObjects.Count == 1);
        app.Type("i");
        AssertReadable(app, "single view with details");
    }
}
