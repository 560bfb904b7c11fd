/*
 * Presses the header and footer buttons and checks the mode each press leads to, together with the
 * labels, icons and panels that must follow it. The modes are read from the shared screen state,
 * and the visible parts from the elements the app built. SubMode reads the small state line of a
 * header button. Several tests press the same button again to see that the second state is undone
 * completely. HideAll is the common way back to closed panels, and the last test checks what it
 * does to the wallet label.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Boards;

/// <summary>The mode bar's states, pressed the way a user presses them.</summary>
public sealed class ModeBarTests : IDisposable
{
    private readonly AppHarness _app = new();

    private ButtonInit BI => _app.Parts.ButtonInit;

    /// <summary>The state line under a header button's fixed name; empty while its panel is closed.</summary>
    private string SubMode(int button)
    {
        var sub = BI.TopButtons[button].Find("SubText")!;
        // A hidden line counts as empty whatever text it still holds, so a closed panel reads as
        // "".
        return sub.ActiveSelf ? sub.Text!.Value : "";
    }

    [Fact]
    public void The_common_button_cycles_copy_update_delete_closed_keeping_its_name_and_showing_the_state()
    {
        var subs = new List<string>();
        var states = new List<CollectionsMode>();
        var pictures = new List<Sprite>();
        // Four presses go once round the cycle and the fifth shows that it starts again with copy.
        for (int i = 0; i < 5; i++)
        {
            _app.Tap(BI.TopButtons[2]);
            Assert.Equal("COLLECTIONS", BI.CommonContractButtonText.Value);
            subs.Add(SubMode(2));
            states.Add(_app.Parts.Screen.Value.Collections);
            pictures.Add(BI.CommonContractButton.Sprite!);
        }
        Assert.Equal(["COPY", "UPDATE", "DELETE", "", "COPY"], subs);
        Assert.Equal([CollectionsMode.Copy, CollectionsMode.Update, CollectionsMode.Delete, CollectionsMode.Closed, CollectionsMode.Copy], states);
        // The icon shows the state the line names.
        Assert.Equal([BI.CopyButtonSprite, BI.UpdateButtonSprite, BI.DeleteButtonSprite, BI.CopyButtonSprite, BI.CopyButtonSprite], pictures);
        Assert.True(BI.TopButtons[2].Find("Highlight")!.ActiveSelf);
        // The status text belongs to the fifth press, so it names copy and no longer anything from
        // the earlier modes.
        Assert.Equal("COMMON: COPY ADDRESS", _app.Parts.BoardInit.ContractStatusText.Text!.Value);
    }

    [Fact]
    public void The_personal_button_opens_and_closes_show_hide_and_the_watcher_pauses_only_while_a_mode_is_open()
    {
        _app.Tap(BI.TopButtons[1]);
        Assert.Equal(PersonalBoardMode.ShowHide, _app.Parts.Screen.Value.ShowHide);
        Assert.Equal(("SHOW / HIDE", "OPEN"), (BI.ContractButtonText.Value, SubMode(1)));
        // No check for new transactions may be due while the panel is open; closing it makes the
        // check due again, as the end of this test shows.
        Assert.False(_app.Parts.LastTransaction.IsCheckDue);
        Assert.True(_app.Parts.CollectionRegistry.InputContractAddress.ActiveSelf);
        _app.Tap(BI.TopButtons[1]);
        Assert.Equal(PersonalBoardMode.Closed, _app.Parts.Screen.Value.ShowHide);
        Assert.Equal(("SHOW / HIDE", ""), (BI.ContractButtonText.Value, SubMode(1)));
        Assert.False(BI.TopButtons[1].Find("Highlight")!.ActiveSelf);
        Assert.True(_app.Parts.LastTransaction.IsCheckDue);
        Assert.False(_app.Parts.BoardInit.GrayBoard.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_owner_button_closes_the_delete_mode_and_opens_select_copy()
    {
        for (int i = 0; i < 3; i++)
        {
            _app.Tap(BI.TopButtons[2]);
        }
        Assert.Equal(CollectionsMode.Delete, _app.Parts.Screen.Value.Collections);
        // A note is put up first, so the empty note below proves that changing the panel cleared
        // it.
        _app.Parts.BoardInit.NoteComment("something", false, false);
        _app.Tap(BI.TopButtons[0]);
        // Opening the wallet panel must close the collections one, so that a delete mode is not
        // left active behind it.
        Assert.Equal(CollectionsMode.Closed, _app.Parts.Screen.Value.Collections);
        Assert.Equal(OwnerMode.Copy, _app.Parts.Screen.Value.Owner);
        Assert.Equal(("WALLET", "COPY"), (BI.OwnerButtonText.Value, SubMode(0)));
        Assert.Equal("SELECT / COPY", _app.Parts.BoardInit.OwnerStatusText.Text!.Value);
        Assert.Equal("", _app.Parts.BoardInit.ContractStatusText.Text!.Value);
        Assert.Equal("", _app.Parts.BoardInit.NoteTextValue);
        Assert.True(_app.Parts.OwnerInit.InputOwnerAddress.ActiveSelf);
        // Without a current owner the picker and the owner card stay hidden.
        Assert.False(_app.Parts.OwnerInit.SetOwnerScrollbar.ActiveSelf);
        Assert.False(_app.Parts.OwnerInit.OwnerImage.ActiveSelf);
    }

    [Fact]
    public void The_column_button_toggles_the_column_control_showing_the_current_count()
    {
        // The count is set before the control opens, because the control must show the current
        // value: 4 in the text and 0.6 on the scrollbar.
        _app.Parts.GridInit.RestoreColumn(4);
        _app.Tap(BI.UnderButtons[0]);
        var control = _app.Parts.GridChangeController;
        Assert.True(control.SetGridScrollbar.ActiveSelf);
        Assert.Equal("4", control.GridValueText.Text!.Value);
        Assert.Equal(0.6f, control.SetGridScrollbar.Scrollbar!.Value, 4);
        _app.Tap(BI.UnderButtons[0]);
        Assert.False(control.SetGridScrollbar.ActiveSelf);
        Assert.False(_app.Parts.Buttons.ColumnsOpen);
    }

    [Fact]
    public void The_full_screen_button_moves_itself_into_the_escape_band_and_back()
    {
        var full = BI.UnderButtons[3];
        var hi = _app.Parts.HeaderInit;
        _app.Tap(full);
        Assert.True(_app.Parts.Screen.Value.FullScreen);
        // The header is hidden in full screen, so the button moves to a band that stays visible.
        // Otherwise there would be nothing left to tap for the way back.
        Assert.Same(hi.EscapeHeader, full.Parent);
        Assert.False(hi.Header.ActiveSelf);
        // The button grows by half, from 0.75 to 1.125. The second tap must bring it back to
        // exactly 0.75, so the factor does not add up over repeated use.
        Assert.Equal(0.75f * 1.5f, full.LocalScale.X, 4);
        Assert.Same(BI.LogoSprite, BI.ScalingButton.Sprite);
        _app.Tap(full);
        Assert.Same(hi.Footer, full.Parent);
        Assert.Equal(0.75f, full.LocalScale.X, 4);
        Assert.True(hi.Header.ActiveSelf && hi.Footer.ActiveSelf);
    }

    [Fact]
    public void HideAll_closes_everything_and_writes_the_owner_label()
    {
        _app.Tap(BI.UnderButtons[4]);
        Assert.Equal(ExportMode.Import, _app.Parts.Screen.Value.Export);
        Assert.Equal("IMPORT: TEXT / QR", _app.Parts.BoardInit.ImportStatusText.Text!.Value);
        // A wrong label is planted so that the check below can only pass if HideAll writes the
        // text itself.
        _app.Parts.OwnerInit.OwnerButtonText.Text!.Value = "x";
        _app.Parts.Buttons.HideAll();
        Assert.Equal(ExportMode.Closed, _app.Parts.Screen.Value.Export);
        // The import label keeps its text but no longer shows once the panels are closed.
        _app.RunFrames();
        // The check uses visibility through the parents, because the label itself is not cleared
        // and only its surroundings are closed.
        Assert.False(_app.Parts.BoardInit.ImportStatusText.ActiveInHierarchy);
        Assert.Equal("No wallet yet", _app.Parts.OwnerInit.OwnerButtonText.Text!.Value);

        const string Owner = "terra1abcdefghijklmnopqrstuvwxyz0123456789ab";
        _app.Parts.Preferences.SetString("OwnerAddress", Owner);
        _app.Parts.Buttons.HideAll();
        // The label keeps the first six and the last six characters of the address, here "terra1"
        // and "6789ab", with an ellipsis between them.
        Assert.Equal("terra1…6789ab", _app.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        // A label that holds the mask must stay masked: HideAll leaves it and does not write the
        // address back, although a wallet is set.
        _app.Parts.OwnerInit.OwnerButtonText.Text!.Value = _app.Parts.OwnerInit.HideText;
        _app.Parts.Buttons.HideAll();
        Assert.Equal("**************", _app.Parts.OwnerInit.OwnerButtonText.Text!.Value);
    }

    public void Dispose() => _app.Dispose();
}
