using Vitrine.Engine;

namespace Vitrine.Tests.DesktopLayout;

/// <summary>The wide layout by keys alone: a first start to an NFT's details, the refresh state said in words on the way.</summary>
public sealed class WideKeyboardTests
{
    [Fact]
    public void First_start_to_an_NFTs_details_with_keys_alone_in_a_wide_window()
    {
        using var t = NodeApp.Start(options: o => o.AutoDiscover = true, width: 1280, height: 800);
        var app = t.App;
        var events = app.Host.Events;
        var bar = t.Parts.DesktopShell.TopBar!;
        Assert.Equal(RefreshStateText.NeverUpdated, bar.StateText);

        // Tab walks the controls to "Add wallet"; Enter opens its field with the keys in it.
        Element? add = null;
        for (int i = 0; i < 30 && (add == null || events.KeyboardFocus != add); i++)
        {
            app.PressKey(Key.Tab);
            add = t.Parts.DesktopShell.Sidebar!.Panel.Find("SidebarContent")!.Find("AddWallet");
        }
        Assert.Same(add, events.KeyboardFocus);
        app.PressKey(Key.Enter);
        app.RunFrames(2);
        Assert.True(t.Parts.DesktopShell.Sidebar!.AddFieldOpen);
        Assert.NotNull(events.FocusedInput);

        // The address typed and confirmed: checked, registered, its collections found and read, the bar saying so.
        app.Type(t.Alice);
        app.PressKey(Key.Enter);
        app.RunUntil(() => t.Parts.Owner.Address == t.Alice, 600, "the wallet to be registered");
        var said = new HashSet<string>();
        app.RunUntil(() =>
        {
            said.Add(bar.StateText);
            return t.Idle && t.Parts.GridInit.SpawnedObjects.Count > 0;
        }, 6000, "the wallet's pictures");
        Assert.Contains(said, s => s.StartsWith("Updating", StringComparison.Ordinal));
        app.RunFrames(2);
        Assert.Equal("Up to date · just now", bar.StateText);
        Assert.Equal(RefreshLook.UpToDate, bar.Look);

        // No panel opened over the grid: an arrow selects a cell at once, I opens it with its details
        // beside it; Esc twice comes back.
        Assert.False(t.Parts.Screen.Value.PanelOpen);
        app.PressKey(Key.Right);
        app.Type("i");
        app.RunUntil(() => t.Parts.Screen.Value.Gallery == GalleryView.Single && t.Parts.TokenDetailsCard.Open, 300, "the NFT's details");
        Assert.True(t.Parts.TokenDetailsCard.Beside);
        Assert.False(t.Parts.DesktopShell.Sidebar!.Panel.ActiveInHierarchy);
        app.PressKey(Key.Escape);
        app.PressKey(Key.Escape);
        app.RunUntil(() => t.Parts.Screen.Value.Gallery == GalleryView.Grid, 300, "the grid back");
        app.RunFrames();
        Assert.True(t.Parts.DesktopShell.Sidebar!.Panel.ActiveInHierarchy);
    }
}
