/*
 * Opens the grid cell's menu by mouse and by keyboard and checks its items, its place on the
 * canvas, how it closes and what its actions lead to. The constructor gives the tests a running
 * app with nine plain cells; the scrolling test starts a larger grid of its own. RightClick and
 * PressKeys queue input and run frames, after which the tests read the state from DesktopKeys,
 * which holds the open menu and the selected cell. The last two tests call its static file helpers
 * directly, with folders made under a temporary directory.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The grid cell's right-click menu and where it saves a picture.</summary>
public sealed class CellMenuTests : IDisposable
{
    private readonly AppHarness _app;
    /// <summary>
    /// Kept apart from the app's own directory; this class creates it and deletes it in Dispose.
    /// </summary>
    private readonly string _pictures = AppHarness.NewTempDirectory();

    /// <summary>
    /// xUnit builds a new instance for each test case, so no menu, selection or clipboard text set
    /// through the app is carried over by this class.
    /// </summary>
    public CellMenuTests()
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 9);
        _app = new AppHarness(dir, ownsDirectory: true);
        _app.RunUntil(() => _app.Parts.GridInit.SpawnedObjects.Count == 9);
        _app.RunFrames(3);
    }

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    private DesktopKeys Keys => _app.Host.Components.OfType<DesktopKeys>().Single();

    private void RightClick(GridCell cell)
    {
        var at = _app.ScreenPoint(cell.Live!);
        _app.Platform.Enqueue(i =>
        {
            i.MousePosition = at;
            i.SecondaryPressed = true;
        });
        _app.RunFrames();
    }

    /// <summary>
    /// The menu must be open when this is called, because CellMenu is null while it is closed.
    /// </summary>
    private Element Item(string name) => Keys.CellMenu!.FindDeep(name)!;

    [Fact]
    public void A_right_click_on_a_cell_offers_its_items_inside_the_canvas_and_a_click_beside_it_closes_it()
    {
        var cell = _app.Parts.GridInit.SpawnedObjects[5];
        RightClick(cell);
        Assert.NotNull(Keys.CellMenu);
        Assert.Equal(5, Keys.MenuCell);
        // CellMenu is the covering layer; the visible box with the items is its child of the same
        // name.
        var menu = Keys.CellMenu!.Find("CellMenu")!;
        Assert.Equal(DesktopKeys.MenuItems, menu.Children.Select(c => c.Find("Text")!.Text!.Value));
        // Canvas coordinates run from minus half to plus half of the root's size, and the menu's
        // position is its centre. Adding half its width gives the right edge that must stay
        // inside.
        var half = _app.Host.Root.Size / 2;
        var at = menu.WorldTransform().Position;
        Assert.InRange(at.X + menu.Size.X / 2, -half.X, half.X + 0.01f);
        Assert.True(menu.Children.All(c => c.Find("Text")!.Text!.FontSize >= 13));
        // Tab stays in the menu: the layer covers the rest.
        Assert.All(_app.Host.Events.TabOrder(), e => Assert.Same(menu, e.Parent));

        // The tap falls on a header button under the layer. It may only close the menu, so the
        // owner panel has to stay closed.
        _app.Tap(_app.Parts.ButtonInit.TopButtons[0]);
        Assert.Null(Keys.CellMenu);
        Assert.Equal(OwnerMode.Closed, _app.Parts.Screen.Value.Owner);
    }

    [Fact]
    public void Esc_closes_the_menu_alone_and_Open_shows_the_cell()
    {
        var cell = _app.Parts.GridInit.SpawnedObjects[2];
        RightClick(cell);
        _app.PressKey(Key.Escape);
        Assert.Null(Keys.CellMenu);
        // The right click had selected cell 2, and Escape must take away the menu without clearing
        // that selection.
        Assert.Equal(2, Keys.SelectedCell);
        RightClick(cell);
        _app.Tap(Item("Open"));
        _app.RunUntil(() => _app.Parts.SingleItemController.SpawnedObjects.Count == 1);
        Assert.Equal(cell.Path, _app.Parts.SingleItemController.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value);
    }

    [Fact]
    public void Once_a_cell_is_selected_Up_and_Down_move_it_by_a_row_and_the_grid_scrolls_only_to_follow_it()
    {
        // The nine cells of the shared app are too few to scroll, so this test runs 60.
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 60);
        using var app = new AppHarness(dir, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 60);
        app.RunFrames(3);
        var keys = app.Host.Components.OfType<DesktopKeys>().Single();
        var gi = app.Parts.GridInit;
        float top = gi.CellPosition(0).Y;
        // The first arrow only selects cell 0, and Down then adds one row. With three columns the
        // selection goes 0, 3, 6, 3 and 2 over the keys up to Left, which ends on the last cell of
        // the first row.
        app.PressKey(Key.Right);
        app.PressKey(Key.Down);
        Assert.Equal(gi.ColumnCount, keys.SelectedCell);
        app.PressKey(Key.Down);
        // Those rows are in view: nothing scrolled.
        Assert.Equal(top, gi.CellPosition(0).Y, 3);
        app.PressKey(Key.Up);
        app.PressKey(Key.Left);
        Assert.Equal(gi.ColumnCount - 1, keys.SelectedCell);
        // At the grid's edge the selection stays.
        app.PressKey(Key.Up);
        Assert.Equal(gi.ColumnCount - 1, keys.SelectedCell);
        // Far down the grid follows, so the selected cell is in view.
        for (int i = 0; i < 15; i++)
        {
            app.PressKey(Key.Down);
        }
        // Fifteen rows below the last cell of row 0 is index 16 × columns − 1, which is 47 with
        // three columns. It has to stay below 60, so the grid may have three columns at most.
        Assert.Equal(gi.ColumnCount - 1 + 15 * gi.ColumnCount, keys.SelectedCell);
        var (first, last, _, _) = gi.RowRange();
        Assert.InRange(keys.SelectedCell / gi.ColumnCount, first, last);
    }

    [Fact]
    public void Copy_token_id_puts_it_on_the_clipboard_and_says_so()
    {
        var cell = _app.Parts.GridInit.SpawnedObjects[3];
        RightClick(cell);
        _app.Tap(Item("Copy token id"));
        // In the seeded grid the file name without its extension is the token id.
        Assert.Equal(Path.GetFileNameWithoutExtension(cell.Path), _app.Platform.GetClipboardText());
        Assert.Equal(TokenDetailsCard.CopiedNotice, _app.Parts.BoardInit.NoteTextValue);
    }

    /// <summary>
    /// Takes key names separated by commas and runs a frame after each, so they count as separate
    /// presses. "Shift+F10" is split into the modifier and the name F10; a name that is not in Key
    /// makes Enum.Parse throw.
    /// </summary>
    private void PressKeys(string keys)
    {
        foreach (var name in keys.Split(','))
        {
            bool shift = name.StartsWith("Shift+", StringComparison.Ordinal);
            var key = Enum.Parse<Key>(shift ? name[6..] : name);
            _app.Platform.Enqueue(i =>
            {
                i.Shift = shift;
                i.KeysPressed.Add(key);
            });
            _app.RunFrames();
        }
        _app.RunFrames(2);
    }

    /// <summary>
    /// A menu opened by key starts with its first item ringed, so two Downs reach the third, the
    /// copy item. Two Ups reach it too: the first wraps to the last of the four items, the second
    /// steps back to the third.
    /// </summary>
    [Theory]
    // Keys after a cell is selected (Right twice selects the second cell in view), and what follows.
    [InlineData("Right,Right,Shift+F10,Enter", "view")]
    [InlineData("Right,Right,Menu,Down,Enter", "details")]
    [InlineData("Right,Right,Shift+F10,Down,Down,Enter", "copied")]
    [InlineData("Right,Right,Menu,Up,Up,Enter", "copied")]
    [InlineData("Right,Right,Menu,Down,Down,Up,Enter", "details")]
    [InlineData("Right,Right,Shift+F10,Escape", "grid")]
    // The menu holds the arrows: Left and Right do not move the selection under it.
    [InlineData("Right,Right,Menu,Left,Escape", "grid")]
    [InlineData("Right,Right,F10", "no menu")]
    public void Shift_F10_or_the_menu_key_opens_the_selected_cells_menu_whose_items_the_arrows_walk(string keys, string outcome)
    {
        PressKeys(keys);
        var gi = _app.Parts.GridInit;
        // The first Right selects index 0 and the second moves to index 1, the cell all these
        // cases act on.
        string path = gi.SpawnedObjects[1].Path;
        switch (outcome)
        {
            case "view":
                _app.RunUntil(() => _app.Parts.SingleItemController.PageCount == 1);
                Assert.Equal(path, _app.Parts.SingleItemController.PagePath(0));
                _app.RunFrames(3);
                // Opening by the first item shows the picture alone; the card belongs to the
                // details item.
                Assert.Empty(_app.Parts.TokenDetailsCard.ShownTexts());
                break;
            case "details":
                _app.RunUntil(() => _app.Parts.TokenDetailsCard.ShownTexts().Any(), 300, "the details card");
                Assert.Equal(path, _app.Parts.SingleItemController.PagePath(0));
                break;
            case "copied":
                Assert.Equal(Path.GetFileNameWithoutExtension(path), _app.Platform.GetClipboardText());
                break;
            case "grid":
            case "no menu":
                Assert.Null(Keys.CellMenu);
                Assert.False(_app.Parts.Screen.Value.ViewOpen);
                Assert.Equal(1, Keys.SelectedCell);
                break;
        }
        Assert.Null(Keys.CellMenu);
    }

    /// <summary>
    /// Without a ring the first Down lands on item one instead of leaving it, so the copy item
    /// takes three Downs here and two when a key opened the menu.
    /// </summary>
    [Theory]
    // A menu the mouse opened has no ring: Enter opens the cell, Down first rings the first item.
    [InlineData("Enter", "view")]
    [InlineData("Down,Down,Down,Enter", "copied")]
    public void Keys_reach_a_menu_the_mouse_opened(string keys, string outcome)
    {
        var cell = _app.Parts.GridInit.SpawnedObjects[4];
        RightClick(cell);
        // Makes sure the mouse left no ring, which both cases depend on.
        Assert.Null(_app.Host.Events.KeyboardFocus);
        PressKeys(keys);
        Assert.Null(Keys.CellMenu);
        if (outcome == "view")
        {
            _app.RunUntil(() => _app.Parts.SingleItemController.PageCount == 1);
            Assert.Equal(cell.Path, _app.Parts.SingleItemController.PagePath(0));
        }
        else
        {
            Assert.Equal(Path.GetFileNameWithoutExtension(cell.Path), _app.Platform.GetClipboardText());
        }
    }

    [Fact]
    public void The_menu_key_with_no_cell_selected_selects_the_first_in_view_and_rings_its_first_item()
    {
        PressKeys("Menu");
        Assert.NotNull(Keys.CellMenu);
        Assert.Equal(0, Keys.MenuCell);
        var menu = Keys.CellMenu!.Find("CellMenu")!;
        Assert.Same(menu.Find(DesktopKeys.MenuItems[0]), _app.Host.Events.KeyboardFocus);
        // The menu opens at its cell: its top-left corner on the cell's centre.
        var cell = _app.Parts.GridInit.SpawnedObjects[0].Live!.WorldTransform().Position;
        var at = menu.WorldTransform().Position;
        // Positions are centres and Y grows upwards, so the left edge is X minus half the width
        // and the top edge is Y plus half the height.
        Assert.Equal(cell.X, at.X - menu.Size.X / 2, 1);
        Assert.Equal(cell.Y, at.Y + menu.Size.Y / 2, 1);
    }

    [Fact]
    public void Saved_pictures_keep_their_bytes_and_never_overwrite_an_earlier_one()
    {
        string source = _app.Parts.GridInit.SpawnedObjects[0].Path;
        string contract = StoreSeed.GridCollection;
        // Both saves get the same arguments, so only the helper's own choice of name can keep the
        // second from replacing the first.
        string first = DesktopKeys.SavePictureInto(_pictures, source, contract, _app.Parts.Log);
        string second = DesktopKeys.SavePictureInto(_pictures, source, contract, _app.Parts.Log);
        Assert.NotEqual(first, second);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(first));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(second));
        Assert.StartsWith("vitrine-" + contract[^6..] + "-", Path.GetFileName(first), StringComparison.Ordinal);
        Assert.Equal(Path.GetExtension(source), Path.GetExtension(first));
    }

    /// <summary>
    /// A folder that is missing, empty or given as a relative name is passed over for the Pictures
    /// folder under HOME.
    /// </summary>
    [Theory]
    [InlineData("mine", "mine")]
    [InlineData("missing", "home")]
    [InlineData("", "home")]
    [InlineData("relative", "home")]
    public void The_pictures_folder_is_the_desktops_own_when_it_exists_else_the_QR_exports(string myPictures, string expected)
    {
        string mine = Directory.CreateDirectory(Path.Combine(_pictures, "Bilder")).FullName;
        string home = _pictures;
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        string given = myPictures switch
        {
            "mine" => mine,
            "missing" => Path.Combine(_pictures, "gone"),
            "relative" => "Bilder",
            _ => "",
        };
        // The environment is handed in as a function, so the test leaves the process's real HOME
        // alone. HOME is set in these cases, so the "/data" argument never decides the result.
        string folder = DesktopKeys.PicturesFolder(given, name => name == "HOME" ? home : null, "/data");
        Assert.Equal(expected == "mine" ? mine : Path.Combine(home, "Pictures"), folder);
    }
}
