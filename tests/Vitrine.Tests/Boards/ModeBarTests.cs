using Vitrine.Engine;

namespace Vitrine.Tests.Boards;

/// <summary>The mode bar's states, pressed the way a user presses them.</summary>
[Collection(AppCollection.Name)]
public sealed class ModeBarTests : IDisposable
{
    private readonly AppHarness _app = new();

    private static ButtonInit BI => ButtonInit.BI;

    /// <summary>The state line under a header button's fixed name; empty while its panel is closed.</summary>
    private static string SubMode(int button)
    {
        var sub = BI.TopButtons[button].Find("SubText")!;
        return sub.ActiveSelf ? sub.Text!.Value : "";
    }

    [Fact]
    public void The_common_button_cycles_copy_update_delete_closed_keeping_its_name_and_showing_the_state()
    {
        var subs = new List<string>();
        var states = new List<int>();
        var pictures = new List<Sprite>();
        for (int i = 0; i < 5; i++)
        {
            _app.Tap(BI.TopButtons[2]);
            Assert.Equal("COLLECTIONS", BI.CommonContractButtonText.Value);
            subs.Add(SubMode(2));
            states.Add(Buttons.B.CommonContractButtonSwitch);
            pictures.Add(BI.CommonContractButton.Sprite!);
        }
        Assert.Equal(["COPY", "UPDATE", "DELETE", "", "COPY"], subs);
        Assert.Equal([0, 1, 2, -1, 0], states);
        // The icon shows the state the line names.
        Assert.Equal([BI.CopyButtonSprite, BI.UpdateButtonSprite, BI.DeleteButtonSprite, BI.CopyButtonSprite, BI.CopyButtonSprite], pictures);
        Assert.True(BI.TopButtons[2].Find("Highlight")!.ActiveSelf);
        Assert.Equal("COMMON: COPY ADDRESS", BoardInit.B.ContractStatusText.Text!.Value);
    }

    [Fact]
    public void The_personal_button_opens_and_closes_show_hide_and_the_watcher_pauses_only_while_a_mode_is_open()
    {
        _app.Tap(BI.TopButtons[1]);
        Assert.Equal(0, Buttons.B.ContractButtonSwitch);
        Assert.Equal(("SHOW / HIDE", "OPEN"), (BI.ContractButtonText.Value, SubMode(1)));
        Assert.False(LastTransaction.LT.TxHashCheckTrigger);
        Assert.True(ContractInit.CI.inputContractAddress.ActiveSelf);
        _app.Tap(BI.TopButtons[1]);
        Assert.Equal(-1, Buttons.B.ContractButtonSwitch);
        Assert.Equal(("SHOW / HIDE", ""), (BI.ContractButtonText.Value, SubMode(1)));
        Assert.False(BI.TopButtons[1].Find("Highlight")!.ActiveSelf);
        Assert.True(LastTransaction.LT.TxHashCheckTrigger);
        Assert.False(BoardInit.B.GrayBoard.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_owner_button_closes_the_delete_mode_and_opens_select_copy()
    {
        for (int i = 0; i < 3; i++)
        {
            _app.Tap(BI.TopButtons[2]);
        }
        Assert.Equal(2, Buttons.B.CommonContractButtonSwitch);
        BoardInit.B.NoteComment("something", false, false);
        _app.Tap(BI.TopButtons[0]);
        Assert.Equal(-1, Buttons.B.CommonContractButtonSwitch);
        Assert.Equal(0, Buttons.B.OwnerButtonSwitch);
        Assert.Equal(("WALLET", "COPY"), (BI.OwnerButtonText.Value, SubMode(0)));
        Assert.Equal("SELECT / COPY", BoardInit.B.OwnerStatusText.Text!.Value);
        Assert.Equal("", BoardInit.B.ContractStatusText.Text!.Value);
        Assert.Equal("", BoardInit.B.NoteTextValue);
        Assert.True(OwnerInit.OI.inputOwnerAddress.ActiveSelf);
        // Without a current owner the picker and the owner card stay hidden.
        Assert.False(OwnerInit.OI.setOwnerScrollbar.ActiveSelf);
        Assert.False(OwnerInit.OI.ownerImage.ActiveSelf);
    }

    [Fact]
    public void The_column_button_toggles_the_column_control_showing_the_current_count()
    {
        GridInit.GI.columnCount = 4;
        _app.Tap(BI.UnderButtons[0]);
        var control = GridChangeController.GCC;
        Assert.True(control.setGridScrollbar.ActiveSelf);
        Assert.Equal("4", control.gridValueText.Text!.Value);
        Assert.Equal(0.6f, control.setGridScrollbar.Scrollbar!.Value, 4);
        _app.Tap(BI.UnderButtons[0]);
        Assert.False(control.setGridScrollbar.ActiveSelf);
        Assert.False(Buttons.B.GridButtonTrigger);
    }

    [Fact]
    public void The_full_screen_button_moves_itself_into_the_escape_band_and_back()
    {
        var full = BI.UnderButtons[3];
        var hi = HeaderInit.HI;
        _app.Tap(full);
        Assert.True(Buttons.B.ScalingButtonTrigger);
        Assert.Same(hi.EscapeHeader, full.Parent);
        Assert.False(hi.Header.ActiveSelf);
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
        Assert.Equal(0, Buttons.B.ExportButtonSwitch);
        Assert.Equal("IMPORT: TEXT / QR", BoardInit.B.ImportStatusText.Text!.Value);
        OwnerInit.OI.ownerButtonText.Text!.Value = "x";
        Buttons.HideAll();
        Assert.Equal(-1, Buttons.B.ExportButtonSwitch);
        // The import label keeps its text but no longer shows once the panels are closed.
        _app.RunFrames();
        Assert.False(BoardInit.B.ImportStatusText.ActiveInHierarchy);
        Assert.Equal("No wallet yet", OwnerInit.OI.ownerButtonText.Text!.Value);

        const string owner = "terra1abcdefghijklmnopqrstuvwxyz0123456789ab";
        Preferences.SetString("OwnerAddress", owner);
        Buttons.HideAll();
        Assert.Equal("terra1…6789ab", OwnerInit.OI.ownerButtonText.Text!.Value);
        OwnerInit.OI.ownerButtonText.Text!.Value = OwnerInit.OI.hideText;
        Buttons.HideAll();
        Assert.Equal("**************", OwnerInit.OI.ownerButtonText.Text!.Value);
    }

    public void Dispose() => _app.Dispose();
}
