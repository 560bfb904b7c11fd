/*
 * Drives the whole app through AppHarness with taps, drags and keys, and checks the sidebar, the
 * grid and the stored lists against each other. Start seeds a fresh store with two wallets and two
 * collections, and the tests go on from that state. Row finds a sidebar row by name, Choose taps
 * an item of the open menu, and Settle waits until the rows match the store again. The order
 * matters: the grid and the rows catch up over later frames, so a test waits with RunUntil or
 * Settle before it reads them or taps a row that was rebuilt.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.DesktopLayout;

/// <summary>
/// The wide layout at work in a 1280 × 800 window: the sidebar's wallets and collections act at
/// once (switch, show / hide, reorder), a removal asks first and can be undone for five seconds,
/// the top bar's zoom sets the cell size.
/// </summary>
public sealed class DesktopShellTests
{
    private static readonly string s_other = TestAddress.For("other"), s_second = TestAddress.For("second");

    /// <summary>GridOwner holds 6 pictures of GridCollection; s_second holds 3 of s_other; both collections registered.</summary>
    private static AppHarness Start()
    {
        // The seed has to be written before the harness opens the directory, so that the app
        // starts with both wallets and GridOwner as the current one.
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        seed.Collection(StoreSeed.GridCollection, "Many Things");
        seed.Collection(s_other, "Other Things");
        // The index varies one colour channel so the pictures differ: i * 30 reaches 150 and i *
        // 60 reaches 120, both within a byte.
        var mine = Enumerable.Range(0, 6).Select(i => seed.Picture(StoreSeed.GridCollection, i + ".png", 64, 64, Color.FromBytes(200, (byte)(i * 30), 90))).ToList();
        var theirs = Enumerable.Range(0, 3).Select(i => seed.Picture(s_other, i + ".png", 64, 64, Color.FromBytes(20, 90, (byte)(i * 60)))).ToList();
        seed.Owner(StoreSeed.GridOwner, mine).Owner(s_second, theirs).Write(StoreSeed.GridOwner);
        var app = new AppHarness(dir, width: 1280, height: 800, ownsDirectory: true);
        // Waits for the grid and the sidebar both. The row of s_other is asked for by name because
        // the current wallet holds none of that collection, so the six pictures alone would not
        // show that it is listed.
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 6 && app.Parts.DesktopShell.RowsCurrent && Row(app, "Collection " + s_other) != null);
        return app;
    }

    /// <summary>
    /// In an expression the plain name Sidebar means this method, which is why the drag test writes
    /// Vitrine.Sidebar.RowHeight for the type's constant.
    /// </summary>
    private static Sidebar Sidebar(AppHarness app) => app.Parts.DesktopShell.Sidebar!;

    /// <summary>
    /// Gives null when there is no sidebar, no content panel or no live row of that name. Destroyed
    /// rows are passed over, so a removal can be checked with Assert.Null.
    /// </summary>
    private static Element? Row(AppHarness app, string name) =>
        app.Parts.DesktopShell.Sidebar?.Panel.Find("SidebarContent")?.Children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed);

    /// <summary>
    /// The row and its part must exist, or this throws; call Settle first when the store has just
    /// changed.
    /// </summary>
    private static string RowText(AppHarness app, string name, string part) => Row(app, name)!.Find(part)!.Text!.Value;

    private static void Settle(AppHarness app) => app.RunUntil(() => app.Parts.DesktopShell.RowsCurrent, 600, "the sidebar to show the store");

    /// <summary>
    /// The hidden list is kept per wallet and this reads the current one's, so the answer can
    /// change after a switch.
    /// </summary>
    private static List<string> Hidden(AppHarness app) =>
        app.Parts.CollectionRegistry.InactiveContractAddressList(app.Parts.Owner.Address);

    /// <summary>Chooses an item of the menu open now by its label.</summary>
    private static void Choose(AppHarness app, string label)
    {
        // OpenMenu is read afresh on each call. Two calls in a row therefore work through two
        // menus: "Remove" in the row's menu, then "Remove this collection" in the question it
        // opens. The label is matched by its start, and the first match wins.
        var menu = app.Parts.DesktopShell.OpenMenu;
        Assert.NotNull(menu);
        app.Tap(menu!.Card.Children.First(r => r.Name.StartsWith(label, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_layout_has_its_bands_and_the_sidebar_lists_the_store()
    {
        using var app = Start();
        Assert.False(app.Parts.HeaderInit.Header.ActiveInHierarchy);
        Assert.False(app.Parts.HeaderInit.Footer.ActiveInHierarchy);
        // The grid fills the width right of the sidebar, from under the top bar.
        var gi = app.Parts.GridInit;
        // ScreenPoint gives the cell's centre with y counted up from the window's bottom. Half the
        // width to the left is the cell's left edge; 800 less the top edge is its distance from
        // the window's top. The ranges leave a pixel or two for rounding and the gap.
        var first = app.ScreenPoint(gi.SpawnedObjects[0].Live!);
        Assert.InRange(first.X - (gi.ImageWidth / 2), DesktopGeometry.SidebarWidth - 1, DesktopGeometry.SidebarWidth + 2);
        Assert.InRange(800 - (first.Y + (gi.ImageHeight / 2)), DesktopGeometry.TopBarHeight - 1, DesktopGeometry.TopBarHeight + 2);
        Assert.Equal(ZoomSteps.Columns(1280 - DesktopGeometry.SidebarWidth, gi.Setting, gi.Gap), gi.ColumnCount);

        // A wallet's row counts its own pictures, whichever wallet is current. A collection's row
        // counts what the current wallet holds, so s_other shows "0 held" although s_second has
        // three of it.
        Assert.Equal("6 NFTs", RowText(app, "Wallet " + StoreSeed.GridOwner, "Detail"));
        Assert.Equal("3 NFTs", RowText(app, "Wallet " + s_second, "Detail"));
        Assert.Equal("Many Things", RowText(app, "Collection " + StoreSeed.GridCollection, "Name"));
        Assert.Equal("6 held", RowText(app, "Collection " + StoreSeed.GridCollection, "Detail"));
        Assert.Equal("0 held", RowText(app, "Collection " + s_other, "Detail"));
    }

    [Fact]
    public void A_wallet_row_switches_and_a_checkbox_shows_or_hides_at_once()
    {
        using var app = Start();
        app.Tap(Row(app, "Wallet " + s_second)!);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 3);
        Assert.Equal(s_second, app.Parts.Owner.Address);
        Settle(app);
        // The same row read "0 held" under GridOwner; the count follows the switch, once the rows
        // are current.
        Assert.Equal("3 held", RowText(app, "Collection " + s_other, "Detail"));

        // No APPLY: the grid follows the box in the same frame's redisplay, and the list is written.
        app.Tap(Row(app, "Collection " + s_other)!.Find("Shown")!);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 0);
        // s_second holds pictures of s_other only, so hiding that one collection empties the grid.
        Assert.Equal([s_other], Hidden(app));
        Settle(app);
        // A hidden collection's row stays readable: its name and count at 4.5:1 or more on the white sidebar.
        foreach (var part in new[] { "Name", "Detail" })
        {
            // The ink's channels run from 0 to 1 and are scaled to bytes for the contrast helper;
            // 0.5 becomes 127.
            var ink = Row(app, "Collection " + s_other)!.Find(part)!.Text!.Color;
            var white = new SkiaSharp.SKColor(255, 255, 255);
            Assert.True(Desktop.PanelWindowTests.Contrast(new SkiaSharp.SKColor((byte)(ink.R * 255), (byte)(ink.G * 255), (byte)(ink.B * 255)), white) >= 4.5, part + " of a hidden collection is too faint");
        }
        app.Tap(Row(app, "Collection " + s_other)!.Find("Shown")!);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 3);
        Assert.Empty(Hidden(app));
    }

    [Fact]
    public void A_collection_dragged_over_another_takes_its_place_in_the_order()
    {
        using var app = Start();
        var row = Row(app, "Collection " + s_other)!;
        var from = app.ScreenPoint(row);
        app.Press(from);
        // y grows upwards, so the drag goes up: first 20 units, then a full row, from second place
        // to the first. The release is at the last point moved to, which is where the row above
        // lay.
        app.MoveTo(from + new Vector2(0, 20));
        app.MoveTo(from + new Vector2(0, Vitrine.Sidebar.RowHeight));
        app.Release(from + new Vector2(0, Vitrine.Sidebar.RowHeight));
        app.RunUntil(() => app.Parts.CollectionRegistry.ContractAddressList()[0] == s_other, 200, "the new order");
        Assert.Equal([s_other, StoreSeed.GridCollection], app.Parts.CollectionRegistry.ContractAddressList());
    }

    [Fact]
    public void A_removal_asks_first_can_be_undone_and_is_carried_out_after_five_seconds()
    {
        using var app = Start();
        var shell = app.Parts.DesktopShell;
        string many = StoreSeed.GridCollection;

        app.Tap(Row(app, "Collection " + many)!.Find("More")!);
        Choose(app, "Remove");
        // The first choice only asks; Cancel leaves everything as it was.
        Choose(app, "Cancel");
        Assert.Null(shell.PendingRemoval);
        Assert.Contains(many, app.Parts.CollectionRegistry.ContractAddressList());

        app.Tap(Row(app, "Collection " + many)!.Find("More")!);
        Choose(app, "Remove");
        Choose(app, "Remove this collection");
        // The removal is only pending here, yet the grid and the sidebar already leave the
        // collection out. That is what lets the undo below bring it back with its pictures.
        Assert.Equal(many, shell.PendingRemoval);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 0);
        Settle(app);
        Assert.Null(Row(app, "Collection " + many));
        // Undo is called on the shell directly and must come before the pending removal runs out,
        // as the frames spent in RunUntil and Settle above pass time too.
        shell.UndoRemoval();
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 6);
        // The collection must come back shown: an undo that left it in the hidden list would fail
        // here.
        Assert.Empty(Hidden(app));
        Assert.Contains(many, app.Parts.CollectionRegistry.ContractAddressList());

        // Not undone: after five seconds the collection and its pictures go.
        Settle(app);
        // The row was taken out and has come back since, so the Settle above is needed before Row
        // can find it.
        app.Tap(Row(app, "Collection " + many)!.Find("More")!);
        Choose(app, "Remove");
        Choose(app, "Remove this collection");
        // The time is counted in frames, 90 to the second: five seconds make 450, and 10 more
        // carry it past the end.
        app.RunFrames((int)(DesktopShell.UndoSeconds * 90) + 10);
        app.WaitForStore();
        // The files may go later than the list entry, so the test polls for one of them, the first
        // picture, after the store has been waited for.
        app.RunUntil(() => !File.Exists(app.StoreRoot + "ContractAddress/" + many + "/0.png"), 600, "the pictures to be deleted");
        Assert.Null(shell.PendingRemoval);
        Assert.DoesNotContain(many, app.Parts.CollectionRegistry.ContractAddressList());
    }

    [Fact]
    public void A_removed_current_wallet_gives_way_to_the_next_and_can_come_back()
    {
        using var app = Start();
        var shell = app.Parts.DesktopShell;
        app.Tap(Row(app, "Wallet " + StoreSeed.GridOwner)!.Find("More")!);
        Choose(app, "Remove");
        Choose(app, "Remove this wallet");
        // The next wallet becomes current as soon as the removal is chosen, not when the time is
        // up. Undo likewise restores GridOwner as current without a wait, so both are checked
        // before Settle.
        Assert.Equal(s_second, app.Parts.Owner.Address);
        Settle(app);
        Assert.Null(Row(app, "Wallet " + StoreSeed.GridOwner));
        shell.UndoRemoval();
        Assert.Equal(StoreSeed.GridOwner, app.Parts.Owner.Address);
        Assert.Contains(StoreSeed.GridOwner, app.Parts.OwnerInit.OwnerAddressList());

        Settle(app);
        app.Tap(Row(app, "Wallet " + StoreSeed.GridOwner)!.Find("More")!);
        Choose(app, "Remove");
        Choose(app, "Remove this wallet");
        // The record is written while the removal is pending, so it is there when the removal is
        // carried out and its absence at the end means it was deleted. A line is the picture's
        // path, a tab and its name.
        string failed = app.Parts.SquareGrid.Failed.FilePath(StoreSeed.GridOwner);
        Directory.CreateDirectory(Path.GetDirectoryName(failed)!);
        File.WriteAllText(failed, "ContractAddress/" + StoreSeed.GridCollection + "/9.png\tLost one\n");
        app.RunFrames((int)(DesktopShell.UndoSeconds * 90) + 10);
        Assert.Equal([s_second], app.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal(s_second, app.Parts.Owner.Address);
        // Its record of failed pictures goes with it: a wallet added again starts clean.
        Assert.False(File.Exists(failed));
    }

    [Fact]
    public void Pictures_only_hides_the_bars_and_Esc_brings_them_back()
    {
        using var app = Start();
        var shell = app.Parts.DesktopShell;
        app.Tap(shell.TopBar!.Bar.Find("FullScreen")!);
        app.RunFrames(2);
        Assert.True(app.Parts.Screen.Value.FullScreen);
        Assert.False(shell.Sidebar!.Panel.ActiveInHierarchy);
        Assert.False(shell.TopBar.Bar.ActiveInHierarchy);
        // The columns stay, in the middle of the window; no portrait band comes up.
        Assert.Equal(0, app.Parts.GridInit.CellLayer.AnchoredPosition.X);
        Assert.False(app.Parts.HeaderInit.Footer.ActiveInHierarchy);
        Assert.False(app.Parts.HeaderInit.EscapeHeader.ActiveInHierarchy);
        app.PressKey(Key.Escape);
        app.RunFrames(2);
        Assert.False(app.Parts.Screen.Value.FullScreen);
        Assert.True(shell.Sidebar.Panel.ActiveInHierarchy);
        // With the sidebar back on the left, the middle of the grid's area lies right of the
        // window's middle, so the offset is above 0; in full screen it was exactly 0.
        Assert.Equal(app.Parts.Canvas.GridCentreX, app.Parts.GridInit.CellLayer.AnchoredPosition.X);
        Assert.True(app.Parts.GridInit.CellLayer.AnchoredPosition.X > 0);
    }

    [Fact]
    public void The_zoom_control_sets_the_cell_size_and_follows_the_keys()
    {
        using var app = Start();
        var gi = app.Parts.GridInit;
        var bar = app.Parts.DesktopShell.TopBar!;
        // Both values are read before the tap, as the checks are relative to wherever the zoom
        // starts.
        int setting = gi.Setting, columns = gi.ColumnCount;
        app.Tap(bar.Bar.Find("ZoomIn")!);
        app.RunFrames(2);
        // A lower setting means larger cells, so zooming in takes one off the setting and leaves
        // fewer columns in the same width.
        Assert.Equal(setting - 1, gi.Setting);
        Assert.True(gi.ColumnCount < columns, $"{gi.ColumnCount} columns after larger pictures, {columns} before");
        // − (the key) makes them smaller again, and the slider shows it.
        app.PressKey(Key.Minus);
        app.RunFrames(2);
        // Compares the grid's setting and the bar's zoom together: a key press has to move both,
        // not just the grid.
        Assert.Equal((setting, setting), (gi.Setting, bar.Zoom));
    }

    [Fact]
    public void A_wallet_is_renamed_in_its_row()
    {
        using var app = Start();
        app.Tap(Row(app, "Wallet " + s_second)!.Find("More")!);
        Choose(app, "Rename");
        // Renaming opens the same text field that adding uses, hence the name of the flag.
        Assert.True(Sidebar(app).AddFieldOpen);
        app.Type("Cold storage");
        app.PressKey(Key.Enter);
        // The name is stored with the Enter itself; only the row's text has to wait for Settle.
        Assert.Equal("Cold storage", app.Parts.WalletNames.Of(s_second));
        Settle(app);
        Assert.Equal("Cold storage", RowText(app, "Wallet " + s_second, "Name"));
        // The field went with its Enter: the keyboard is the grid's again (+ steps the zoom at once).
        app.RunFrames();
        Assert.Null(app.Host.Events.FocusedInput);
        int setting = app.Parts.GridInit.Setting;
        app.PressKey(Key.Plus);
        // No frames are run between the key and this check. Had the text field kept the keyboard,
        // the setting would not have moved.
        Assert.Equal(setting - 1, app.Parts.GridInit.Setting);
    }
}
