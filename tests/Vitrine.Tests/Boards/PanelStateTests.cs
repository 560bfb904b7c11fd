/*
 * Assigns views straight to the Screen value, without tapping a button, and checks which panel
 * elements, status texts and button labels follow. View turns a panel name into the start view
 * with one member changed, and the theory compares the elements with its row, closes the panels
 * and checks that they are hidden and their texts empty. The last test changes the gallery member
 * alone and expects the open panel to stay untouched.
 */
namespace Vitrine.Tests.Boards;

/// <summary>
/// Each panel follows the screen state by itself: a change of <see cref="AppParts.Screen"/> from
/// anywhere, not only from the mode bar, shows that panel's elements and status and nothing else's.
/// </summary>
public sealed class PanelStateTests : IDisposable
{
    private readonly AppHarness _app = new();

    /// <summary>
    /// Each name changes a single member of the start view, so two panels are not open together. An
    /// unlisted name gives the start view itself, with no panel set, so a new row needs an arm
    /// here.
    /// </summary>
    private static ScreenView View(string panel) => panel switch
    {
        "owner copy" => ScreenView.Start with { Owner = OwnerMode.Copy },
        "owner delete" => ScreenView.Start with { Owner = OwnerMode.Delete },
        "show/hide" => ScreenView.Start with { ShowHide = PersonalBoardMode.ShowHide },
        "common delete" => ScreenView.Start with { Collections = CollectionsMode.Delete },
        "import" => ScreenView.Start with { Export = ExportMode.Import },
        "qr export" => ScreenView.Start with { Export = ExportMode.QrCode },
        "text export" => ScreenView.Start with { Export = ExportMode.Text },
        "columns" => ScreenView.Start with { Columns = ColumnsMode.Open },
        _ => ScreenView.Start,
    };

    [Theory]
    [InlineData("owner copy", "SELECT / COPY", "", "", true, false, false, 0, "COPY")]
    [InlineData("owner delete", "SELECT / DELETE", "", "", true, false, false, 0, "DELETE")]
    [InlineData("show/hide", "", "PERSONAL: SHOW / HIDE", "", false, false, false, 1, "OPEN")]
    [InlineData("common delete", "", "COMMON: DELETE", "", false, false, false, 2, "DELETE")]
    [InlineData("import", "", "", "IMPORT: TEXT / QR", false, true, false, -1, "")]
    [InlineData("qr export", "", "", "EXPORT: QR CODE", false, false, true, -1, "")]
    [InlineData("text export", "", "", "EXPORT: TEXT CODE", false, false, true, -1, "")]
    [InlineData("columns", "", "", "", false, false, false, -1, "")]
    public void A_screen_change_shows_the_open_panel_and_its_status_and_closing_hides_them(
        string panel, string ownerStatus, string boardStatus, string exportStatus, bool ownerField, bool pasteField, bool exportCard, int topButton, string subMode)
    {
        var board = _app.Parts.BoardInit;
        var bi = _app.Parts.ButtonInit;
        // No frame is run between this assignment and the assertions, so the change must have
        // reached the elements by the time the setter returns.
        _app.Parts.Screen.Value = View(panel);
        // Import and export have separate status texts. Joined, they are compared with one
        // expected string, so a leftover text in the other one makes the result too long and
        // fails.
        string export = board.ImportStatusText.Text!.Value + board.ExportCodeStatusText.Text!.Value;
        Assert.Equal((true, ownerStatus, boardStatus, exportStatus), (board.GrayBoard.ActiveSelf, board.OwnerStatusText.Text!.Value, board.ContractStatusText.Text!.Value, export));
        Assert.Equal((ownerField, pasteField, exportCard),
            (_app.Parts.OwnerInit.InputOwnerAddress.ActiveSelf, _app.Parts.ExportInit.InputExportCode.ActiveSelf, _app.Parts.ExportInit.TextBord.ActiveSelf));
        // The collection field goes with the board panels, the column control with its own.
        Assert.Equal((boardStatus.Length > 0, panel == "columns"),
            (_app.Parts.CollectionRegistry.InputContractAddress.ActiveSelf, _app.Parts.GridChangeController.SetGridScrollbar.ActiveSelf));
        // A topButton of -1 matches none of the indexes 0 to 2, so the import, export and columns
        // rows expect all three sub texts to be empty.
        for (int i = 0; i < 3; i++)
        {
            var sub = bi.TopButtons[i].Find("SubText")!;
            // A hidden sub text counts as empty whatever text it still holds; what matters is what
            // can be read on the button.
            Assert.Equal(i == topButton ? subMode : "", sub.ActiveSelf ? sub.Text!.Value : "");
        }

        // The closed view is derived from the current one rather than from the start view, so
        // members that are not panels can keep their values.
        _app.Parts.Screen.Value = _app.Parts.Screen.Value.WithPanelsClosed();
        Assert.False(board.GrayBoard.ActiveSelf);
        Assert.Equal(("", "", "", ""), (board.OwnerStatusText.Text!.Value, board.ContractStatusText.Text!.Value, board.ImportStatusText.Text!.Value, board.ExportCodeStatusText.Text!.Value));
        // The five elements are joined with "or", so one of them still active is enough to fail,
        // though the failure does not say which.
        Assert.False(_app.Parts.OwnerInit.InputOwnerAddress.ActiveSelf || _app.Parts.ExportInit.InputExportCode.ActiveSelf || _app.Parts.ExportInit.TextBord.ActiveSelf
            || _app.Parts.CollectionRegistry.InputContractAddress.ActiveSelf || _app.Parts.GridChangeController.SetGridScrollbar.ActiveSelf);
        // The export button's label must read IMPORT after closing, also when the row had opened
        // one of the export modes.
        Assert.Equal("IMPORT", bi.ExportButtonText.Value);
    }

    [Fact]
    public void A_change_of_gallery_view_alone_leaves_the_panels_as_they_are()
    {
        var board = _app.Parts.BoardInit;
        _app.Parts.Screen.Value = View("owner copy");
        // A view over the whole screen may put the dimming layer away; a later view change must not bring it back.
        board.GrayBoard.SetActive(false);
        // Owner is still Copy in the new value, so a handler that reapplied the panels on any
        // change would switch the dimming layer on again and fail the next assertion.
        _app.Parts.Screen.Value = _app.Parts.Screen.Value with { Gallery = GalleryView.Single };
        Assert.False(board.GrayBoard.ActiveSelf);
        Assert.Equal("SELECT / COPY", board.OwnerStatusText.Text!.Value);
    }

    public void Dispose() => _app.Dispose();
}
