namespace Vitrine.Tests.Shell;

/// <summary>Type sizes on the default canvas: every text a user can see is at least 13 pixels.</summary>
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
        var address = app.Parts.BoardStack.SpawnedObjects[0].Find("ContractAddressText")!;
        Assert.True(address.Text!.FontSize * address.WorldTransform().Scale.Y >= 13);
        Assert.Empty(small);
    }
}
