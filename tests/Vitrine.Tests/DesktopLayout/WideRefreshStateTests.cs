using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.DesktopLayout;

/// <summary>The top bar's refresh state in words: offline while the node cannot be reached (the pictures kept), up to date once it answers.</summary>
public sealed class WideRefreshStateTests
{
    [Fact]
    public async Task The_top_bar_says_offline_while_the_node_is_gone_and_up_to_date_once_it_answers()
    {
        using var t = NodeApp.Start(options: o => o.AutoDiscover = true, width: 1280, height: 800);
        var app = t.App;
        var bar = t.Parts.DesktopShell.TopBar!;
        var content = t.Parts.DesktopShell.Sidebar!.Panel.Find("SidebarContent")!;
        app.RunUntil(() => content.Find("AddWallet") != null, 60, "the sidebar");
        app.Tap(content.Find("AddWallet")!);
        app.Type(t.Alice);
        app.PressKey(Key.Enter);
        app.RunUntil(() => t.Parts.Owner.Address == t.Alice && t.Idle && t.Parts.GridInit.SpawnedObjects.Count > 0, 6000, "the wallet's pictures");
        app.RunUntil(() => t.Parts.GridInit.SpawnedObjects.Count == t.Parts.StorePaths.ImageCount(t.Alice), 600, "the whole grid");
        int shown = t.Parts.GridInit.SpawnedObjects.Count;
        // The sidebar lists the new wallet; no panel opened over the grid, and the keys are free.
        Assert.False(t.Parts.Screen.Value.PanelOpen);
        Assert.Null(app.Host.Events.FocusedInput);

        int port = t.Node.Port;
        await t.Node.DisposeAsync();
        app.PressKey(Key.F5);
        app.RunUntil(() => t.Parts.RefreshCoordinator.State.Offline && t.Idle, 3000, "the refresh to end offline");
        app.RunFrames(2);
        Assert.Equal(RefreshStateText.Offline, bar.StateText);
        Assert.Equal(RefreshLook.Offline, bar.Look);
        Assert.Equal(shown, t.Parts.GridInit.SpawnedObjects.Count);

        await using var again = await LocalNode.StartAsync(new NodeOptions { Port = port });
        app.Tap(bar.Bar.Find("RefreshState")!);
        app.RunUntil(() => !t.Parts.RefreshCoordinator.State.Offline && t.Idle, 3000, "the refresh to end online");
        app.RunFrames(2);
        Assert.Equal("Up to date · just now", bar.StateText);
        Assert.Equal(RefreshLook.UpToDate, bar.Look);
    }
}
