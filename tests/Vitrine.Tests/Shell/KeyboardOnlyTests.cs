using Vitrine.Engine;

namespace Vitrine.Tests.Shell;

/// <summary>A first start done with keys alone: a wallet added, its collections found, an NFT opened with its details.</summary>
public sealed class KeyboardOnlyTests
{
    [Fact]
    public void First_start_to_an_NFTs_details_with_keys_alone()
    {
        using var t = NodeApp.Start(options: o => o.AutoDiscover = true);
        var app = t.App;
        var events = app.Host.Events;
        var wallet = t.Parts.ButtonInit.TopButtons[0];

        // Tab walks the controls to the wallet button; Enter opens its panel with the field taking the keys.
        for (int i = 0; i < 20 && events.KeyboardFocus != wallet; i++)
        {
            app.PressKey(Key.Tab);
        }
        Assert.Same(wallet, events.KeyboardFocus);
        app.PressKey(Key.Enter);
        app.RunFrames(2);
        Assert.NotEqual(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        Assert.True(t.Parts.OwnerInit.InputOwnerAddress.Input!.Focused, "the panel's field does not have the keys");

        // The address typed and confirmed with Enter: checked, registered, its collections found and read.
        app.Type(t.Alice);
        app.PressKey(Key.Enter);
        app.RunUntil(() => t.Parts.Owner.Address == t.Alice, 600, "the wallet to be registered");
        app.RunUntil(() => t.Idle && t.Parts.GridInit.SpawnedObjects.Count > 0, 6000, "the wallet's pictures");
        app.PressKey(Key.Escape);
        app.RunUntil(() => !t.Parts.Screen.Value.PanelOpen, 60, "the panel to close");

        // In the grid: an arrow selects a cell, I opens it with its details.
        app.PressKey(Key.Escape);
        app.PressKey(Key.Right);
        app.Type("i");
        app.RunUntil(() => t.Parts.Screen.Value.Gallery == GalleryView.Single && t.Parts.TokenDetailsCard.Open, 300, "the NFT's details");
        app.PressKey(Key.Escape);
        app.PressKey(Key.Escape);
        app.RunUntil(() => t.Parts.Screen.Value.Gallery == GalleryView.Grid, 300, "the grid back");
    }
}
