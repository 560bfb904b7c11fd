/*
 * Drives the whole app through AppHarness to check the guidance a user gets before any wallet or
 * collection exists, and the header after full screen is left. Steps act on the app's parts
 * directly or by a tap, and RunFrames then lets the app catch up before its state is read.
 */
namespace Vitrine.Tests.Shell;

/// <summary>What a new user sees: an empty grid that says what to do, fields that say what they take.</summary>
public sealed class FirstStartTests : IDisposable
{
    private readonly AppHarness _app = new();

    /// <summary>
    /// Whether a top button is highlighted; 0 is the wallet button and 2 is COLLECTIONS.
    /// </summary>
    private bool Washed(int button) => _app.Parts.ButtonInit.TopButtons[button].Find("Highlight")!.ActiveSelf;

    /// <summary>
    /// Gives an empty string while the hint is hidden, so one comparison covers both its text and
    /// its absence.
    /// </summary>
    private string Hint => _app.Parts.Header.EmptyHint.ActiveSelf ? _app.Parts.Header.EmptyHint.Find("Text")!.Text!.Value : "";

    [Fact]
    public void With_no_wallet_the_grid_points_at_the_wallet_button_then_at_collections()
    {
        _app.RunFrames(2);
        Assert.Equal("No wallet yet", _app.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        Assert.Equal("Add a wallet address: press the wallet button", Hint);
        Assert.Equal([true, false, false], new[] { Washed(0), Washed(1), Washed(2) });

        // The panel's own card replaces the hint while it is open.
        _app.Tap(_app.Parts.ButtonInit.TopButtons[0]);
        _app.RunFrames();
        Assert.Equal("", Hint);
        Assert.Equal("terra1… wallet address", _app.Parts.OwnerInit.InputOwnerAddress.Input!.Placeholder);
        _app.Parts.Buttons.HideAll();

        // The wallet is entered in three places: the owner list, its own file and the preference
        // naming the current owner. The hint then moves on to collections.
        string owner = TestAddress.For("owner");
        _app.Parts.OwnerInit.OwnerRegistration(owner);
        _app.Parts.FileOperator.MakeOwnerFile(owner);
        _app.Parts.Preferences.SetString("OwnerAddress", owner);
        _app.RunFrames(2);
        Assert.Equal("Add a collection: press COLLECTIONS and paste its address", Hint);
        Assert.Equal([false, false, true], new[] { Washed(0), Washed(1), Washed(2) });
        Assert.Equal("terra1… collection address", _app.Parts.CollectionRegistry.InputContractAddress.Input!.Placeholder);
        Assert.Equal("Paste an export code", _app.Parts.ExportInit.InputExportCode.Input!.Placeholder);
    }

    [Fact]
    public void Leaving_full_screen_over_a_scrolled_grid_shows_the_header_until_the_grid_moves()
    {
        // This test needs a window of its own size, so the shared app is closed first. Dispose
        // runs again after the test, so the harness must bear being disposed twice.
        _app.Dispose();
        using var app = new AppHarness(width: 720, height: 1280);
        app.FillPlainGrid();
        // The same button enters and leaves full screen; the grid is scrolled between the two
        // presses.
        app.Parts.Buttons.ScalingButton();
        app.Parts.ScrollController.MovingContents(2000);
        app.RunFrames(2);
        app.Parts.Buttons.ScalingButton();
        app.RunFrames(3);
        Assert.True(app.Parts.HeaderInit.Header.ActiveSelf);
        // The header shown on leaving must give way at the next movement, even one much smaller
        // than the first.
        app.Parts.ScrollController.MovingContents(100);
        app.RunFrames(2);
        Assert.False(app.Parts.HeaderInit.Header.ActiveSelf);
    }

    public void Dispose() => _app.Dispose();
}
