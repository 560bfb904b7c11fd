/*
 * Sends real X events to the app's window and checks what the app made of them. WindowApp seeds a
 * store, opens the window, waits until the grid is filled and then offers pointer and key helpers.
 * The app reads input only while a frame runs, so each event must be followed by frames before its
 * effect can be checked. Helpers such as Down, Up and Key run those frames themselves, while
 * direct calls to Run leave them to the test. That difference is used on purpose to deliver a
 * press and its release either in separate polls or in one.
 */
using System.Diagnostics;
using System.Numerics;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>
/// The mouse and the keys through the real window: X input events sent with xdotool reach the app
/// as a user's would (under Xvfb when there is no display).
/// </summary>
[Collection(AppCollection.Name)]
public sealed class DesktopInputWindowTests
{
    private static readonly string s_many = StoreSeed.GridCollection, s_other = TestAddress.For("other");

    /// <summary>The app in a window on a store of generated pictures, with helpers that act through X.</summary>
    private sealed class WindowApp : IDisposable
    {
        private readonly string _window;

        /// <summary>
        /// Returns only when the grid holds all the pictures, so tests can index cells at once. The
        /// store is seeded before the app is built on it, and the window must exist before xdotool
        /// can look it up.
        /// </summary>
        public WindowApp(int pictures, params string[] extraCollections)
        {
            Directory = AppHarness.NewTempDirectory();
            StoreSeed.PlainGrid(Directory, pictures, extraCollections);
            Window = new RaylibPlatform(540, 960);
            App = TestApp.Build(Window, Directory);
            Frames(3);
            _window = Xdo.Window();
            var grid = App.Parts.GridInit;
            // Pictures arrive over many frames, so this polls, up to 3000 times, with a short
            // sleep that leaves time for work outside the frame loop.
            for (int i = 0; i < 3000 && grid.SpawnedObjects.Count < pictures; i++)
            {
                Frames(1);
                Thread.Sleep(1);
            }
            Assert.True(grid.SpawnedObjects.Count >= pictures, $"the grid holds {grid.SpawnedObjects.Count} of {pictures} cells");
            Frames(20);
        }

        public string Directory { get; }

        public long WindowId => long.Parse(_window.Trim());

        public RaylibPlatform Window { get; }

        public VitrineApp App { get; }

        public AppParts Parts => App.Parts;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                App.Host.RunFrame();
            }
        }

        /// <summary>Screen point (canvas units, origin bottom-left) of an element's centre.</summary>
        public Vector2 At(Element e) => e.WorldTransform().Position + App.Host.Root.Size / 2;

        /// <summary>
        /// Takes canvas units with the origin at the bottom left, while X counts rows from the top,
        /// so y is flipped against the window height of 960: (270, 250) is sent as (270, 710).
        /// </summary>
        public void MoveTo(Vector2 p)
        {
            Run("mousemove", "--window", _window, ((int)p.X).ToString(), ((int)(960 - p.Y)).ToString());
            Frames(2);
        }

        /// <summary>
        /// Presses at the pointer's present place, so a MoveTo has to come first.
        /// </summary>
        public void Down()
        {
            Run("mousedown", "1");
            Frames(2);
        }

        public void Up()
        {
            Run("mouseup", "1");
            Frames(2);
        }

        public void Key(string name)
        {
            // Down and up in separate frames, as a person's fingers are.
            Run("keydown", name);
            Frames(2);
            Run("keyup", name);
            Frames(2);
        }

        /// <summary>Presses, moves in equal steps to <paramref name="to"/> and releases.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            MoveTo(from);
            Down();
            for (int i = 1; i <= steps; i++)
            {
                // Starts at i = 1 because the pointer is already at the start, and ends exactly on
                // the target. From y = 250 to 550 in 6 steps it moves 50 units a step.
                var p = Vector2.Lerp(from, to, i / (float)steps);
                // Sent directly rather than through MoveTo, which would run two frames a step and
                // halve the speed of the drag.
                Run("mousemove", "--window", _window, ((int)p.X).ToString(), ((int)(960 - p.Y)).ToString());
                Frames(1);
            }
            Up();
        }

        public static string Run(params string[] args) => Xdo.Run(args);

        /// <summary>
        /// The window is closed before the directory the app was working on is deleted.
        /// </summary>
        public void Dispose()
        {
            Window.Dispose();
            System.IO.Directory.Delete(Directory, true);
        }
    }

    /// <summary>
    /// Reads the path shown by the first page. During a swipe there can be more than one page, so
    /// wait for the view to settle before relying on it.
    /// </summary>
    private static string PagePath(WindowApp w) => w.Parts.SingleItemController.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value;

    [Fact]
    public void A_mouse_drag_scrolls_the_grid_and_glides_on_while_a_still_click_is_a_tap()
    {
        using var w = new WindowApp(60);
        var gi = w.Parts.GridInit;
        var cells = gi.SpawnedObjects;
        float start = gi.CellPosition(0).Y;
        // From above the footer to below the header: a touch outside the grid's band does not scroll.
        w.Drag(new Vector2(270, 250), new Vector2(270, 550), 6);
        float released = gi.CellPosition(0).Y;
        // The pointer travels 300 units; the check asks for 200, which leaves room for movement
        // that does not reach the grid.
        Assert.True(released - start > 200, $"the grid followed the mouse by {released - start} only");
        Assert.False(w.Parts.Screen.Value.ViewOpen, "the release of a drag was taken as a tap");
        w.Frames(10);
        Assert.True(gi.CellPosition(0).Y > released + 10, "no glide after a fast release");
        // The glide must have ended before the click, which is meant to land on a resting grid.
        for (int i = 0; i < 2000 && w.Parts.ScrollController.ScrollPower != 0; i++)
        {
            w.Frames(1);
        }

        var shown = gi.LiveCells.Where(c => c.Live!.ActiveSelf).Select(c => c.Live!);
        // The scroll has moved the cells, so the target is chosen by place: the active one nearest
        // the middle of the window, well away from header and footer. The query is lazy and so
        // sees the cells as they are now.
        w.MoveTo(w.At(shown.MinBy(c => MathF.Abs(w.At(c).Y - 480))!));
        w.Down();
        w.Up();
        Assert.True(w.Parts.Screen.Value.ViewOpen, "a still click opened nothing");
    }

    [Fact]
    public void A_right_click_opens_a_cells_menu_Tab_rings_a_control_and_a_resting_pointer_gets_a_tooltip()
    {
        using var w = new WindowApp(12);
        var keys = w.App.Host.Components.OfType<DesktopKeys>().Single();
        var cells = w.Parts.GridInit.SpawnedObjects;
        w.MoveTo(w.At(cells[4].Live!));
        // Down and up in separate polls: a right press and release within one poll leaves no edge.
        WindowApp.Run("mousedown", "3");
        w.Frames(2);
        WindowApp.Run("mouseup", "3");
        w.Frames(3);
        Assert.NotNull(keys.CellMenu);
        Assert.Equal(4, keys.MenuCell);
        // The "key" command sends down and up together, unlike the Key helper, so both reach the
        // app in one poll.
        WindowApp.Run("key", "Escape");
        w.Frames(3);
        Assert.Null(keys.CellMenu);

        WindowApp.Run("key", "Tab");
        w.Frames(3);
        // The first Tab, with nothing focused before it, lands on the first header button.
        Assert.Same(w.Parts.ButtonInit.TopButtons[0], w.App.Host.Events.KeyboardFocus);
        Assert.True(keys.Ring!.ActiveInHierarchy);
        WindowApp.Run("key", "Escape");
        w.Frames(3);

        var columns = w.Parts.ButtonInit.UnderButtons[0];
        w.MoveTo(w.At(columns));
        var shown = Stopwatch.StartNew();
        // The wait is measured in clock time rather than frames, so the result does not depend on
        // how fast frames run. The sleep keeps the loop from spinning.
        while (!keys.Tooltip!.ActiveInHierarchy && shown.Elapsed < TimeSpan.FromSeconds(5))
        {
            w.Frames(1);
            Thread.Sleep(10);
        }
        Assert.True(keys.Tooltip.ActiveInHierarchy, "no tooltip after 5 s of rest");
        Assert.Equal(columns.Button!.Tooltip, keys.Tooltip.Text!.Value);
    }

    [Fact]
    public void A_click_or_key_sent_as_one_batch_of_events_still_acts_and_the_title_names_what_was_set()
    {
        using var w = new WindowApp(12);
        var cells = w.Parts.GridInit.SpawnedObjects;
        // xdotool's click sends the press and the release together: the window's next poll holds both.
        w.MoveTo(w.At(cells[4].Live!));
        WindowApp.Run("click", "1");
        w.Frames(4);
        Assert.True(w.Parts.Screen.Value.ViewOpen, "the quick click on a cell was lost");
        // A key tapped as quickly: down and up in one batch too.
        WindowApp.Run("key", "Escape");
        w.Frames(3);
        Assert.False(w.Parts.Screen.Value.ViewOpen, "the quick Esc was lost");

        // Two quick clicks on a header button step its mode twice, as two slow ones do.
        var button = w.At(w.Parts.ButtonInit.TopButtons[2]);
        w.MoveTo(button);
        w.Down();
        w.Up();
        w.Down();
        w.Up();
        // The mode reached by two separate clicks is the yardstick for the fast pair; Esc then
        // closes the panel so that both start from the same state.
        var twice = w.Parts.Screen.Value.Collections;
        w.Key("Escape");
        Assert.Equal(CollectionsMode.Closed, w.Parts.Screen.Value.Collections);
        WindowApp.Run("click", "--repeat", "2", "--delay", "1", "1");
        w.Frames(6);
        // If two steps led back to Closed, the comparison below would also pass when both fast
        // clicks were lost.
        Assert.NotEqual(CollectionsMode.Closed, twice);
        Assert.Equal(twice, w.Parts.Screen.Value.Collections);

        // The dash and the ellipsis are not ASCII, so this also checks that the title's encoding
        // survives the way through X.
        w.Window.SetTitle("Vitrine — terra1…hu7daf");
        w.Frames(3);
        Assert.Equal("Vitrine — terra1…hu7daf", WindowApp.Run("getwindowname", w.WindowId.ToString()).Trim());

        // A right click sent as one batch opens a cell's menu, as a slow one does.
        w.Key("Escape");
        var keys = w.App.Host.Components.OfType<DesktopKeys>().Single();
        w.MoveTo(w.At(cells[5].Live!));
        WindowApp.Run("click", "3");
        w.Frames(4);
        Assert.NotNull(keys.CellMenu);
        Assert.Equal(5, keys.MenuCell);
    }

    [Fact]
    public void A_text_field_edits_with_the_keyboard_and_the_clipboard_through_the_window()
    {
        using var w = new WindowApp(3);
        // Opens the panel by calling the button's handler directly; only the field itself is
        // tested through the window.
        w.Parts.Buttons.OwnerButton();
        var element = w.Parts.OwnerInit.InputOwnerAddress;
        var field = element.Input!;
        w.Frames(3);
        w.MoveTo(w.At(element));
        w.Down();
        w.Up();
        Assert.True(field.Focused);
        // The characters are typed before any frame runs, so the field has to take all nine from
        // the queue in order.
        WindowApp.Run("type", "--delay", "20", "terra1abc");
        w.Frames(3);
        Assert.Equal("terra1abc", field.Text);
        // Selecting everything and cutting must both empty the field and fill the window's
        // clipboard, which the paste below then reads.
        foreach (var keys in new[] { "ctrl+a", "ctrl+x" })
        {
            WindowApp.Run("key", keys);
            w.Frames(3);
        }
        Assert.Equal("", field.Text);
        Assert.Equal("terra1abc", w.Window.GetClipboardText());
        WindowApp.Run("key", "ctrl+v");
        w.Frames(3);
        Assert.Equal("terra1abc", field.Text);
        // Home and two shifted steps select "te", and Delete leaves "rra1abc". End puts the caret
        // at 7, Left at 6, and BackSpace removes the "b" before it, giving "rra1ac" with the caret
        // at 5.
        foreach (var keys in new[] { "Home", "shift+Right", "shift+Right", "Delete", "End", "Left", "BackSpace" })
        {
            WindowApp.Run("key", keys);
            w.Frames(3);
        }
        Assert.Equal("rra1ac", field.Text);
        Assert.Equal(5, field.Caret);
    }

    [Fact]
    public void In_the_single_view_a_drag_swipes_the_arrows_step_and_Esc_closes_one_level_per_press()
    {
        using var w = new WindowApp(12);
        var cells = w.Parts.GridInit.SpawnedObjects;
        w.MoveTo(w.At(cells[4].Live!));
        w.Down();
        w.Up();
        Assert.True(w.Parts.Screen.Value.ViewOpen);
        w.Frames(5);
        string first = PagePath(w);

        // Dragged left past the middle, the next picture settles in the centre; the view stays single.
        w.Drag(new Vector2(400, 480), new Vector2(60, 480), 8);
        // Settled means that one page is left and it stands at exactly 0. The loop gives up after
        // 300 frames, and the assertions below then report the failure.
        for (int i = 0; i < 300 && (w.Parts.SingleItemController.SpawnedObjects.Count != 1 || w.Parts.SingleItemController.SpawnedObjects[0].AnchoredPosition.X != 0); i++)
        {
            w.Frames(1);
        }
        Assert.False(w.Parts.Screen.Value.Gallery == GalleryView.Group, "the drag opened the group view");
        string second = PagePath(w);
        Assert.NotEqual(first, second);
        Assert.Equal(0, w.Parts.SingleItemController.SpawnedObjects[0].AnchoredPosition.X);

        w.Key("Right");
        w.Frames(3);
        string third = PagePath(w);
        Assert.NotEqual(second, third);
        w.Key("Left");
        w.Frames(3);
        // Comparing with the path seen before Right proves that Left goes back to the same
        // picture, not merely to a different one.
        Assert.Equal(second, PagePath(w));

        w.Key("Escape");
        Assert.False(w.Parts.Screen.Value.ViewOpen);
        Assert.True(w.Parts.GridInit.CellLayer.ActiveSelf);

        w.MoveTo(w.At(w.Parts.ButtonInit.TopButtons[2]));
        w.Down();
        w.Up();
        Assert.NotEqual(CollectionsMode.Closed, w.Parts.Screen.Value.Collections);
        w.Key("Escape");
        Assert.Equal(CollectionsMode.Closed, w.Parts.Screen.Value.Collections);

        w.MoveTo(new Vector2(270, 480));
        // − makes the pictures smaller (one more column), + larger again.
        w.Key("minus");
        // The grid starts with 3 columns, so minus gives 4 and plus returns to 3.
        Assert.Equal(4, w.Parts.GridInit.ColumnCount);
        w.Key("plus");
        Assert.Equal(3, w.Parts.GridInit.ColumnCount);
    }

    [Fact]
    public void In_the_single_view_a_wheel_notch_then_Left_then_Right_each_land_centred_on_the_next_picture()
    {
        using var w = new WindowApp(12);
        // The pages run through the preview list backwards, so the reversed copy lets a step
        // forward be counted as +1.
        var order = w.Parts.SquareGrid.PreviewPathList.AsEnumerable().Reverse().ToList();
        var cells = w.Parts.GridInit.SpawnedObjects;
        w.MoveTo(w.At(cells[4].Live!));
        w.Down();
        w.Up();
        w.Frames(5);
        // Cell 4 of 12 has neighbours on both sides, so the steps to come, which reach only one
        // picture further, stay inside the list.
        int at = order.IndexOf(PagePath(w));
        var sic = w.Parts.SingleItemController;
        // X's wheel buttons: 5 turns the wheel towards the user, 4 away.
        foreach (var (input, step) in new[] { ("wheel", 1), ("Left", -1), ("Right", 1), ("wheel back", -1) })
        {
            if (input.StartsWith("wheel", StringComparison.Ordinal))
            {
                WindowApp.Run("click", input == "wheel" ? "5" : "4");
                w.Frames(3);
            }
            else
            {
                w.Key(input);
            }
            // Each input gets the same 20 frames to settle; a page still sliding, or a second one
            // left over, fails the checks below.
            w.Frames(20);
            at += step;
            Assert.True(sic.PageCount == 1, $"after {input}: {sic.PageCount} pages");
            Assert.Equal(order[at], PagePath(w));
            // The last argument is a number of decimals, so the centre must round to 0.0.
            Assert.Equal(0, sic.SpawnedObjects[0].Find("Image")!.WorldTransform().Position.X, 1);
        }
    }

    [Fact]
    public void Shift_F10_and_the_menu_key_open_the_selected_cells_menu_and_the_arrows_and_Enter_pick_from_it()
    {
        using var w = new WindowApp(12);
        var keys = w.App.Host.Components.OfType<DesktopKeys>().Single();
        w.Key("Right");
        w.Key("Right");
        // Two presses end on index 1, so the first one selects cell 0 rather than stepping on from
        // it.
        Assert.Equal(1, keys.SelectedCell);
        WindowApp.Run("key", "shift+F10");
        w.Frames(3);
        Assert.Equal(1, keys.MenuCell);
        w.Key("Escape");
        Assert.Null(keys.CellMenu);

        // No arrow is pressed again: closing the menu with Esc must have kept the selection for
        // this key to use.
        w.Key("Menu");
        Assert.Equal(1, keys.MenuCell);
        // Down twice from "Open": "Copy token id".
        w.Key("Down");
        w.Key("Down");
        w.Key("Return");
        Assert.Null(keys.CellMenu);
        // The seeded pictures are named after their token ids, so the file name without its
        // extension is the text expected on the clipboard.
        Assert.Equal(Path.GetFileNameWithoutExtension(w.Parts.GridInit.SpawnedObjects[1].Path), w.Window.GetClipboardText());
    }

    [Fact]
    public void A_long_press_lifts_a_board_and_the_mouse_drags_it_to_a_new_place()
    {
        using var w = new WindowApp(3, s_other, TestAddress.For("third"));
        w.MoveTo(w.At(w.Parts.ButtonInit.TopButtons[2]));
        w.Down();
        w.Up();
        w.Frames(3);
        var boards = w.Parts.BoardStack.SpawnedObjects;
        Assert.Equal(3, boards.Count);
        var crc = w.Parts.BoardReorder;
        var lifted = boards[0];
        var at = w.At(lifted);
        w.MoveTo(at);
        w.Down();
        // The pointer rests here with the button held, because the lift depends on a long press
        // without movement.
        w.Frames(50);
        Assert.True(crc.IsBoardLifted, "the long press did not lift the board");
        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 4 units carry the board 160 units up the screen. Each MoveTo runs two
            // frames, so the reordering can follow the board step by step.
            at += new Vector2(0, 4);
            w.MoveTo(at);
        }
        w.Up();
        // ClickCancel stays set for a while after the release; the order is read only once it has
        // cleared.
        for (int i = 0; i < 200 && crc.ClickCancel; i++)
        {
            w.Frames(1);
        }
        // The order is read from the address each board displays, so it is what the user sees that
        // is compared.
        var order = w.Parts.BoardStack.SpawnedObjects.Select(b => b.Find("ContractAddressText")!.Text!.Value).ToList();
        Assert.Equal([s_other, TestAddress.For("third"), s_many], order);
        Assert.True(w.Parts.CollectionRegistry.Edits.IsReordered);
    }

    [Fact]
    public void A_file_dropped_onto_the_window_imports_its_code()
    {
        using var w = new WindowApp(3);
        // The code is the export data, here one owner address and an empty list, serialized and
        // then written as Base64 of its UTF-8 bytes.
        string code = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(GenerateExportCode.Serialize(new ExportData("terra194c3vs4hy6cygqtz0j5lhtpj7hy9xra3qs7d9n", []))));
        string file = System.IO.Path.Combine(w.Directory, "code.png");
        File.WriteAllBytes(file, ImageCodec.EncodePng(QRCodeGenerator.GenerateQRCodeTexture(code, 400, 400)!));
        // The window's place on the screen, for the drop's root coordinates.
        var geometry = WindowApp.Run("getwindowgeometry", "--shell", w.WindowId.ToString()).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        bool imported = false;
        // The import has no result to wait on here, so its log message marks the end. The text
        // must match exactly or the wait runs out.
        Action<LogEntry> sink = e => imported |= e.Message == "Export done";
        w.Parts.Log.AddSink(sink);
        try
        {
            using var source = new XdndSource();
            // The target is given in screen coordinates: the window's corner plus an offset that
            // lies inside its 540 × 960 pixels.
            source.Drop(w.WindowId, geometry["X"] + 200, geometry["Y"] + 400, file);
            for (int i = 0; i < 600 && !imported; i++)
            {
                w.Frames(1);
                // In the XDND protocol the window asks the source for the data after the drop.
                // Both run on this thread, so they have to take turns, or the app would wait for
                // an answer that never comes.
                source.Serve();
                Thread.Sleep(2);
            }
        }
        finally
        {
            w.Parts.Log.RemoveSink(sink);
        }
        Assert.True(imported, "the dropped picture was not imported");
        Assert.Contains("terra194c3vs4hy6cygqtz0j5lhtpj7hy9xra3qs7d9n", w.Parts.OwnerInit.OwnerAddressList());
    }
}
