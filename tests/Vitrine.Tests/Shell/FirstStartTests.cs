namespace Vitrine.Tests.Shell;

/// <summary>What a new user sees: an empty grid that says what to do, fields that say what they take.</summary>
[Collection(AppCollection.Name)]
public sealed class FirstStartTests : IDisposable
{
    private readonly AppHarness _app = new();

    private bool Washed(int button) => _app.Parts.ButtonInit.TopButtons[button].Find("Highlight")!.ActiveSelf;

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

        string owner = TestAddress.For("owner");
        _app.Parts.OwnerInit.OwnerRegistration(owner);
        _app.Parts.FileOperator.MakeOwnerFile(owner);
        _app.Parts.Preferences.SetString("OwnerAddress", owner);
        _app.RunFrames(2);
        Assert.Equal("Add a collection: press COLLECTIONS and paste its address", Hint);
        Assert.Equal([false, false, true], new[] { Washed(0), Washed(1), Washed(2) });
        Assert.Equal("terra1… collection address", _app.Parts.ContractInit.InputContractAddress.Input!.Placeholder);
        Assert.Equal("Paste an export code", _app.Parts.ExportInit.InputExportCode.Input!.Placeholder);
    }

    [Fact]
    public void Leaving_full_screen_over_a_scrolled_grid_shows_the_header_until_the_grid_moves()
    {
        _app.Dispose();
        using var app = new AppHarness(width: 720, height: 1280);
        app.FillPlainGrid();
        app.Parts.Buttons.ScalingButton();
        app.Parts.ScrollController.MovingContents(2000);
        app.RunFrames(2);
        app.Parts.Buttons.ScalingButton();
        app.RunFrames(3);
        Assert.True(app.Parts.HeaderInit.Header.ActiveSelf);
        app.Parts.ScrollController.MovingContents(100);
        app.RunFrames(2);
        Assert.False(app.Parts.HeaderInit.Header.ActiveSelf);
    }

    public void Dispose() => _app.Dispose();
}

/// <summary>Type sizes on the default canvas: every text a user can see is at least 13 pixels.</summary>
[Collection(AppCollection.Name)]
public sealed class TypeSizeTests
{
    // Texts that carry data for the code and are never drawn.
    private static readonly HashSet<string> s_dataTexts = ["ContractAddressText", "ImageFilePathText", "OwnerLongAddressText"];

    [Fact]
    public void Every_visible_text_and_field_is_at_least_13_pixels_at_540_by_960()
    {
        using var app = new AppHarness();
        app.Parts.RegisterCollection(TestAddress.For("collection"));
        // Boards exist only while a board mode is open.
        app.Parts.Buttons.CommonContractButton();
        app.RunFrames(2);
        var small = new List<string>();
        void Walk(Vitrine.Engine.Element e)
        {
            float scale = e.WorldTransform().Scale.Y;
            // A board shows its address; a cell's and the owner card's copies are only data.
            bool data = s_dataTexts.Contains(e.Name) && e.Parent?.Name != "Board";
            if (e.Text is { } t && !data && t.FontSize * scale < 13)
            {
                small.Add($"{e} {t.FontSize * scale:F1} px");
            }
            if (e.Input is { } f && f.FontSize * scale < 13)
            {
                small.Add($"{e} field {f.FontSize * scale:F1} px");
            }
            foreach (var c in e.Children)
            {
                Walk(c);
            }
        }
        Walk(app.Host.Root);
        // A board's address is shown: its text counts too.
        var address = app.Parts.ContractController.SpawnedObjects[0].Find("ContractAddressText")!;
        Assert.True(address.Text!.FontSize * address.WorldTransform().Scale.Y >= 13);
        Assert.Empty(small);
    }
}
