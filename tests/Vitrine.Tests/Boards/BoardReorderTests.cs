/*
 * Holds a board until it lifts, drags it and drops it, then checks the order on screen, the
 * pending edit and the saved registry file. The constructor opens three boards in copy mode with A
 * at the bottom and C on top. Hold keeps the finger down for a number of frames, and the test
 * itself moves and releases it. A drop settles over several frames, so the tests wait until
 * ClickCancel is false before they read Order. The last test builds its own harness to do the same
 * with the mouse.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Boards;

/// <summary>Long-press reordering of the boards, by touch.</summary>
public sealed class BoardReorderTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner");
    private readonly AppHarness _app = new(touch: true);

    public BoardReorderTests() => OpenCommonBoards(_app);

    /// <summary>
    /// Takes the harness as an argument so that the mouse test can set up the same boards on its
    /// own one. One press of button 2 opens copy mode, where a tap puts an address on the
    /// clipboard.
    /// </summary>
    private static void OpenCommonBoards(AppHarness app)
    {
        app.Parts.RegisterOwner(s_owner);
        foreach (var c in new[] { TestAddress.For("A"), TestAddress.For("B"), TestAddress.For("C") })
        {
            app.Parts.RegisterCollection(c);
        }
        app.Tap(app.Parts.ButtonInit.TopButtons[2]);
        app.RunFrames(2);
    }

    /// <summary>The registry text listing the labelled collections in this order.</summary>
    private static string Lines(params string[] labels) => string.Concat(labels.Select(l => TestAddress.For(l) + "\n"));

    private List<string> Order() => _app.Parts.BoardStack.SpawnedObjects.Select(b => b.Find("ContractAddressText")!.Text!.Value).ToList();

    /// <summary>
    /// Presses and then repeats a stationary touch before each frame, so the frame sees a finger
    /// that rests. The finger is still down on return, and the caller must release it.
    /// </summary>
    private void Hold(Vector2 at, int frames)
    {
        _app.Press(at);
        for (int i = 0; i < frames; i++)
        {
            _app.Platform.Enqueue(input => input.Touches[0] = new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
            _app.RunFrames();
        }
    }

    [Fact]
    public void A_short_press_is_a_tap_and_lifts_nothing()
    {
        var bottom = _app.Parts.BoardStack.SpawnedObjects[0];
        _app.Tap(bottom);
        Assert.False(_app.Parts.BoardReorder.IsBoardLifted);
        // The clipboard shows that the press counted as a tap, and that A is the bottom board at
        // index 0.
        Assert.Equal(TestAddress.For("A"), _app.Platform.Clipboard);
        Assert.Equal([TestAddress.For("A"), TestAddress.For("B"), TestAddress.For("C")], Order());
    }

    [Fact]
    public void Dragging_the_bottom_board_to_the_top_gives_a_new_order_that_the_decision_button_saves()
    {
        var crc = _app.Parts.BoardReorder;
        // The reference is kept because a lifted board leaves the stack's list and could no longer
        // be found there.
        var lifted = _app.Parts.BoardStack.SpawnedObjects[0];
        var at = _app.ScreenPoint(lifted);
        Hold(at, 50);
        Assert.True(crc.IsBoardLifted && crc.ClickCancel);
        Assert.Equal(0.9f, lifted.LocalScale.X);
        Assert.DoesNotContain(lifted, _app.Parts.BoardStack.SpawnedObjects);

        // The finger climbs 3 units per step, 180 in all, so the board passes its neighbours
        // gradually instead of jumping over them.
        for (int i = 0; i < 60; i++)
        {
            at += new Vector2(0, 3);
            _app.MoveTo(at);
        }
        Assert.Equal(_app.Parts.BoardStack.BoardTopPositionY, lifted.AnchoredPosition.Y, 1);
        _app.Release(at);
        Assert.Equal(1f, lifted.LocalScale.X);
        // ClickCancel outlasts the release while the board settles, and it keeps the release from
        // counting as a tap. The order is final once it clears.
        _app.RunUntil(() => !crc.ClickCancel, 100);
        // A moved from index 0 to the end, and B and C each dropped by one place.
        Assert.Equal([TestAddress.For("B"), TestAddress.For("C"), TestAddress.For("A")], Order());
        Assert.True(_app.Parts.CollectionRegistry.Edits.IsReordered);
        var decision = _app.Parts.BoardDecisionButton.DecisionButton!;
        Assert.True(decision.ActiveSelf);
        // The release was no tap: nothing was copied.
        Assert.Null(_app.Platform.Clipboard);

        // Until this tap the new order is only pending. The tap writes the registry file, clears
        // the edit and hides the button.
        _app.Tap(decision);
        Assert.Equal(Lines("B", "C", "A"), File.ReadAllText(_app.Parts.StorePaths.AllContractFilePath()));
        Assert.False(_app.Parts.CollectionRegistry.Edits.IsReordered);
        Assert.False(decision.ActiveSelf);
    }

    [Fact]
    public void An_order_left_without_apply_is_dropped_and_a_later_apply_keeps_every_registered_collection()
    {
        var crc = _app.Parts.BoardReorder;
        var lifted = _app.Parts.BoardStack.SpawnedObjects[0];
        var at = _app.ScreenPoint(lifted);
        Hold(at, 50);
        for (int i = 0; i < 60; i++)
        {
            at += new Vector2(0, 3);
            _app.MoveTo(at);
        }
        _app.Release(at);
        _app.RunUntil(() => !crc.ClickCancel, 100);
        Assert.True(_app.Parts.CollectionRegistry.Edits.IsReordered);

        // The panel is left without APPLY; a collection is entered; delete mode deletes one.
        _app.Parts.Buttons.HideAll();
        Assert.False(_app.Parts.CollectionRegistry.Edits.IsReordered);
        // D is registered after the drag, so an order remembered from before would not contain it.
        _app.Parts.RegisterCollection(TestAddress.For("D"));
        // Leaving the panel closed the mode, so three presses lead through copy and update to
        // delete.
        for (int i = 0; i < 3; i++)
        {
            _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        }
        Assert.Equal(CollectionsMode.Delete, _app.Parts.Screen.Value.Collections);
        _app.Parts.BoardStack.SpawnedObjects.Single(b => b.Find("ContractAddressText")!.Text!.Value == TestAddress.For("B"))
            .Find("DeleteButton")!.Button!.PerformClick();
        _app.Tap(_app.Parts.BoardDecisionButton.DecisionButton!);
        _app.WaitForStore();
        // The registered order A, B, C, D loses only B. Had the dropped order B, C, A been
        // applied, C would stand before A and D would be missing.
        Assert.Equal([TestAddress.For("A"), TestAddress.For("C"), TestAddress.For("D")], _app.Parts.CollectionRegistry.ContractAddressList());
    }

    [Fact]
    public void Dropping_a_board_back_into_its_slot_changes_nothing()
    {
        var crc = _app.Parts.BoardReorder;
        var middle = _app.Parts.BoardStack.SpawnedObjects[1];
        var at = _app.ScreenPoint(middle);
        Hold(at, 50);
        Assert.True(crc.IsBoardLifted);
        // The finger is released where it was pressed, so the board falls back to index 1 and no
        // edit may be left pending.
        _app.Release(at);
        _app.RunUntil(() => !crc.ClickCancel, 100);
        Assert.Equal([TestAddress.For("A"), TestAddress.For("B"), TestAddress.For("C")], Order());
        Assert.False(_app.Parts.CollectionRegistry.Edits.IsReordered);
        Assert.False(_app.Parts.BoardDecisionButton.DecisionButton!.ActiveSelf);
        Assert.Equal(Lines("A", "B", "C"), File.ReadAllText(_app.Parts.StorePaths.AllContractFilePath()));
    }

    [Fact]
    public void The_top_board_can_be_lifted_by_touch_on_the_default_canvas()
    {
        var crc = _app.Parts.BoardReorder;
        var top = _app.Parts.BoardStack.SpawnedObjects[^1];
        // Held on its upper half, where an unscaled cancel line would cancel every press.
        Hold(_app.ScreenPoint(top) + new Vector2(0, 20), 50);
        Assert.True(crc.IsBoardLifted);
        // While lifted, the board is held in the reorder object's own list, and it must be the
        // very same element, not a copy.
        Assert.Same(top, crc.SpawnedObjects[0]);
        _app.Release(_app.ScreenPoint(top));
        _app.RunUntil(() => !crc.ClickCancel, 100);
        Assert.Equal([TestAddress.For("A"), TestAddress.For("B"), TestAddress.For("C")], Order());
    }

    [Fact]
    public void With_the_mouse_a_tap_then_a_long_press_on_another_board_lifts_that_one_and_leaves_no_stray_board()
    {
        // The touch harness from the constructor is not needed here and is closed before the mouse
        // one starts. The class's Dispose calls it a second time after the test.
        _app.Dispose();
        using var app = new AppHarness();
        OpenCommonBoards(app);
        var crc = app.Parts.BoardReorder;
        var boards = app.Parts.BoardStack.SpawnedObjects;
        // The first tap leaves a finished press on the bottom board. The long press must then pick
        // the middle board and not the one remembered from the tap.
        app.Tap(boards[0]);
        var middle = boards[1];
        app.Press(app.ScreenPoint(middle));
        // With the mouse the button simply stays down, so running frames is enough and no touch
        // has to be repeated.
        app.RunFrames(50);
        Assert.True(crc.IsBoardLifted);
        Assert.Equal([middle], crc.SpawnedObjects);
        app.Release(app.ScreenPoint(middle));
        app.RunUntil(() => !crc.ClickCancel, 100);
        // After the drop the reorder list must be empty, because the board has gone back to the
        // stack.
        Assert.Empty(crc.SpawnedObjects);
        Assert.Equal([TestAddress.For("A"), TestAddress.For("B"), TestAddress.For("C")], Order());
        // Every board on the list area belongs to the list: nothing is left over the grid.
        Assert.Equal(app.Parts.BoardStack.SpawnedObjects.Count, app.Parts.BoardStack.ContractUI.Children.Count(c => !c.IsDestroyed));
    }

    public void Dispose() => _app.Dispose();
}
