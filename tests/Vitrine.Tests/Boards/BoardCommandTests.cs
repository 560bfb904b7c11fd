/*
 * Drives the collection boards through a running app harness and checks what a tap leads to in
 * show/hide, delete, copy and update mode. The constructor fills a store with two wallets and two
 * collections; xUnit builds a new instance per test, so no edit leaks from one test to the next. A
 * test opens a mode with Open, finds its boards by address through Board, and then reads the
 * registry, the files, the clipboard or the log. Show/hide and delete edits only take effect once
 * the decision button is tapped, so those tests check the state on both sides of that tap.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Boards;

/// <summary>Taps on boards in each board mode, and the decision button.</summary>
public sealed class BoardCommandTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner"), s_other = TestAddress.For("other");
    // Board updates look the address up, so these are real Terra Classic addresses.
    private const string C0 = "terra1zgk9juyrh4pcklmdw2hht5p9jjyfjerhac5dd3", C1 = "terra16rmrrjsamw5dkw70ew0q2lxunrgr08cmm9qtll";
    private readonly AppHarness _app = new();

    public BoardCommandTests()
    {
        foreach (var o in new[] { s_owner, s_other })
        {
            // Neither wallet is registered as the current one; the preference written after the
            // loop makes s_owner current.
            _app.Parts.RegisterOwner(o, current: false);
        }
        _app.Parts.Preferences.SetString("OwnerAddress", s_owner);
        var mine = new List<string>();
        foreach (var c in new[] { C0, C1 })
        {
            _app.Parts.RegisterCollection(c, "Name of " + c);
            string image = _app.Parts.StorePaths.ContractDirPath(c) + "a.png";
            // A real 4 by 4 PNG is written, so the delete test can check that the file itself is
            // gone.
            File.WriteAllBytes(image, ImageCodec.EncodePng(new Texture(4, 4)));
            mine.Add(image);
        }
        FileOperator.FileOverWrite(mine, _app.Parts.StorePaths.OwnerFilePath(s_owner));
        // The second wallet holds only C0. Deleting C0 must therefore empty its list, while
        // s_owner keeps C1.
        FileOperator.FileOverWrite([mine[0]], _app.Parts.StorePaths.OwnerFilePath(s_other));
    }

    /// <summary>
    /// Searches the stack anew on each call, so a rebuilt board is found again. Single throws when
    /// no board, or more than one, carries the address.
    /// </summary>
    private Element Board(string c) => _app.Parts.BoardStack.SpawnedObjects.Single(b => b.Find("ContractAddressText")!.Text!.Value == c);

    private Element Decision => _app.Parts.BoardDecisionButton.DecisionButton!;

    /// <summary>
    /// Repeated presses of one header button step through its modes: button 2 gives copy after one
    /// press, update after two and delete after three. The two frames at the end let the opened
    /// list settle before it is used.
    /// </summary>
    private void Open(int topButton, int presses = 1)
    {
        for (int i = 0; i < presses; i++)
        {
            _app.Tap(_app.Parts.ButtonInit.TopButtons[topButton]);
        }
        _app.RunFrames(2);
    }

    [Fact]
    public void Show_hide_toggles_stay_pending_until_applied_and_apply_writes_the_hidden_list_once()
    {
        Open(1);
        _app.Tap(Board(C0));
        Assert.True(Decision.ActiveSelf);
        Assert.Equal(StatusController.HiddenBoard, Board(C0).Image!.Color);
        Assert.Equal("0 / 1", Board(C0).Find("AmountText")!.Text!.Value);
        // C0 and C1 are now both marked hidden. Showing C0 again still leaves C1 different from
        // the saved state, so the button stays; showing C1 as well brings back the saved state and
        // the button goes.
        _app.Tap(Board(C1));
        _app.Tap(Board(C0));
        Assert.True(Decision.ActiveSelf);
        _app.Tap(Board(C1));
        Assert.False(Decision.ActiveSelf);

        _app.Tap(Board(C1));
        _app.Tap(Decision);
        Assert.Equal([C1], _app.Parts.CollectionRegistry.InactiveContractAddressList(s_owner));
        Assert.False(Decision.ActiveSelf);
        Assert.Empty(_app.Parts.CollectionRegistry.InactiveContractAddressList(s_other));
        // The grid shows only the shown collection now.
        _app.RunUntil(() => _app.Parts.GridInit.SpawnedObjects.Count == 1);

        // Two taps on C0 cancel out, so saving must write the same list again, with C1 in it once.
        _app.Tap(Board(C0));
        _app.Tap(Board(C0));
        _app.Parts.ShowHideDecision.SaveInactive();
        Assert.Equal([C1], _app.Parts.CollectionRegistry.InactiveContractAddressList(s_owner));
        // The edit is set directly, without a tap, to show that saving reads the pending edits and
        // can also empty the list.
        _app.Parts.CollectionRegistry.Edits.SetShown(C1, true);
        _app.Parts.ShowHideDecision.SaveInactive();
        Assert.Empty(_app.Parts.CollectionRegistry.InactiveContractAddressList(s_owner));
    }

    [Fact]
    public void Deleting_a_marked_collection_cleans_every_owners_list_and_keeps_other_hidden_lists()
    {
        // The other wallet's hidden list names C0 before the deletion and must still name it
        // afterwards; only the image lists are cleaned.
        _app.Parts.CollectionRegistry.InactiveContractRegistration(s_other, C0);
        Open(2, 3);
        Assert.Equal(CollectionsMode.Delete, _app.Parts.Screen.Value.Collections);
        // The mark is taken even while the stack still coasts.
        _app.Parts.ScrollController.ScrollPower = 3;
        // PerformClick calls the button's handler directly, so the result does not depend on where
        // the board is on the screen.
        Board(C0).Find("DeleteButton")!.Button!.PerformClick();
        _app.Parts.ScrollController.ScrollPower = 0;
        Assert.True(_app.Parts.CollectionRegistry.Edits.DeleteMarks[C0]);
        Assert.True(Board(C0).Find("CollectionNameText")!.Text!.Bold);
        Assert.Equal(ButtonColor.TerraBlue(), Board(C0).Find("DeleteButton")!.Image!.Color);
        Assert.True(Decision.ActiveSelf);
        _app.Tap(Decision);
        // The deletion goes on in the store after the tap, so the files and lists are read only
        // once it has finished.
        _app.WaitForStore();

        Assert.Equal([C1], _app.Parts.CollectionRegistry.ContractAddressList());
        Assert.DoesNotContain(_app.Parts.StorePaths.ImagePathList(s_owner), p => p.Contains(C0));
        Assert.Empty(_app.Parts.StorePaths.ImagePathList(s_other));
        Assert.Equal([C0], _app.Parts.CollectionRegistry.InactiveContractAddressList(s_other));
        Assert.False(File.Exists(_app.Parts.StorePaths.ContractDirPath(C0) + "a.png"));
        Assert.Contains($"Collection {C0} deleted", _app.LogLines());
        Assert.Equal([C1], _app.Parts.BoardStack.SpawnedObjects.Select(b => b.Find("ContractAddressText")!.Text!.Value));
    }

    [Fact]
    public void Copy_puts_the_address_on_the_clipboard_unless_the_stack_coasts()
    {
        Open(2);
        _app.Parts.ScrollController.ScrollPower = 3;
        // The click arrives while the scroll power is 3, so it must be dropped and the clipboard
        // stays null. The same board copies once the power is back to 0.
        Board(C1).Button!.PerformClick();
        Assert.Null(_app.Platform.Clipboard);
        _app.Parts.ScrollController.ScrollPower = 0;
        _app.Tap(Board(C1));
        Assert.Equal(C1, _app.Platform.Clipboard);
        Assert.Equal("Copied\n" + C1, _app.Parts.BoardInit.NoteTextValue);
    }

    [Fact]
    public void An_update_tap_needs_a_board_a_second_old_and_no_running_fetch()
    {
        Open(2, 2);
        Assert.Equal(CollectionsMode.Update, _app.Parts.Screen.Value.Collections);
        // The board has existed for only a few frames here, so this tap must not start a fetch.
        // The 91 frames that follow bring it past the required age.
        _app.Tap(Board(C0));
        Assert.True(_app.Parts.RefreshCoordinator.RefreshKind == RefreshKind.None);
        _app.RunFrames(91);
        _app.Tap(Board(C0));
        Assert.Equal(RefreshKind.Contract, _app.Parts.RefreshCoordinator.RefreshKind);
        Assert.Contains($"Refresh asked for the collection {C0} ({RefreshKind.Contract})", _app.LogLines());
    }

    public void Dispose() => _app.Dispose();
}
