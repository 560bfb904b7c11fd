using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>The refresh state says offline while the node cannot be reached, and no longer once it answers.</summary>
public sealed class OfflineStateTests
{
    [Fact]
    public async Task A_node_gone_away_makes_the_state_offline_until_it_answers_again()
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        t.AddAliceWith(orbs.Address);
        var rc = t.Parts.RefreshCoordinator;
        var kept = t.Parts.StorePaths.ImagePathList(t.Alice);
        Assert.NotEmpty(kept);
        Assert.False(rc.State.Offline);
        double? updatedAt = rc.State.LastCompletedAt;
        var flips = new List<bool>();
        rc.StateChanged += (old, now) =>
        {
            if (old.Offline != now.Offline)
            {
                flips.Add(now.Offline);
            }
        };

        int port = t.Node.Port;
        await t.Node.DisposeAsync();
        t.RefreshOwner();
        t.WaitForRefresh();
        t.App.RunFrames(1);
        Assert.True(rc.State.Offline);
        Assert.Equal([true], flips);
        // The end says what cannot be reached, not that the refresh completed; the pictures kept stay.
        string end = t.Parts.BoardInit.NoteTextValue;
        Assert.StartsWith($"Cannot reach the node at 127.0.0.1:{port}: connection refused", end, StringComparison.Ordinal);
        Assert.DoesNotContain("Completed", end, StringComparison.Ordinal);
        Assert.Equal(kept, t.Parts.StorePaths.ImagePathList(t.Alice));
        Assert.Equal(updatedAt, rc.State.LastCompletedAt);

        // The same node back on its port: the first answer ends the offline state.
        await using var again = await LocalNode.StartAsync(new NodeOptions { Port = port });
        t.RefreshOwner();
        t.WaitForRefresh();
        t.App.RunFrames(1);
        Assert.False(rc.State.Offline);
        Assert.Equal([true, false], flips);
        Assert.Equal(RefreshCoordinator.CompletedNotice, t.Parts.BoardInit.NoteTextValue);
        Assert.NotEqual(updatedAt, rc.State.LastCompletedAt);
    }

    [Fact]
    public async Task An_address_check_that_cannot_connect_is_offline_and_an_error_answer_ends_it()
    {
        using var t = NodeApp.Start();
        var rc = t.Parts.RefreshCoordinator;
        int port = t.Node.Port;
        await t.Node.DisposeAsync();
        t.EnterOwner(t.Alice);
        t.App.RunUntil(() => t.Parts.OwnerController.Checking == 0, 600, "the address check to end");
        Assert.True(rc.State.Offline);

        // An error status is still an answer: the node is there.
        await using var again = await LocalNode.StartAsync(new NodeOptions { Port = port });
        again.SetFault("/cosmos/auth/", Fault.Status(503));
        t.Parts.OwnerInit.InputOwnerAddress.Input!.Text = "";
        t.EnterOwner(t.Alice);
        t.App.RunUntil(() => again.Requests.Count > 0 && t.Parts.OwnerController.Checking == 0, 600, "the address check to end");
        Assert.False(rc.State.Offline);
        Assert.Empty(t.Parts.OwnerInit.OwnerAddressList());
    }
}
