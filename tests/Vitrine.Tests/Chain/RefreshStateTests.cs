/*
 * Follows the state value of the refresh coordinator through whole refreshes against the local
 * node. One test records every StateChanged pair while a request is queued behind a running walk,
 * then checks the final state and the recorded chain. The other makes a single page fail and
 * checks that the failure is still readable once the refresh is over.
 */
using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>The queue's state value follows the rounds it runs and tells its readers of each change.</summary>
public sealed class RefreshStateTests
{
    /// <summary>
    /// The second request must arrive while the first walk is still going, so the test waits for
    /// Walking to rise before asking again; asked earlier or later, it would not show the waiting.
    /// </summary>
    [Fact]
    public void A_request_for_a_walking_collection_waits_and_runs_in_a_second_round_then_the_state_is_idle()
    {
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        var rc = t.Parts.RefreshCoordinator;
        var seen = new List<(RefreshState Old, RefreshState New)>();
        // The handler is attached before the collection is entered, so the record covers both
        // rounds from their start.
        rc.StateChanged += (old, now) => seen.Add((old, now));
        string big = t.Samples.Big.Address;

        Assert.Null(rc.State.LastCompletedAt);
        t.EnterCollection(big);
        t.App.RunUntil(() => rc.State.Walking > 0, 600, "the walk to start");
        rc.RequestCollection(big, RefreshKind.Contract, lookUpName: false);
        Assert.Equal(1, rc.State.Pending);
        Assert.True(rc.State.Running);

        t.App.RunUntil(() => rc.QueueEmpty, 6000, "the queue to empty");
        t.App.RunFrames(1);
        var end = rc.State;
        // An idle state is more than an empty queue: kind and collection are cleared, while Round
        // keeps the number of the last round.
        Assert.Equal((RefreshKind.None, rc.RefreshNumber, 0, 0, (string?)null), (end.Kind, end.Round, end.Walking, end.Pending, end.Collection));
        Assert.NotNull(end.LastCompletedAt);
        int held = t.Samples.Big.TokensOf(t.Alice).Count(k => k.ImageUrl != null);
        // Tokens without an image URL are left out of the expected count, because they give no
        // picture to download.
        Assert.Equal((held, held), (end.PicturesDone, end.PicturesTotal));
        Assert.Contains(seen, c => c.New.Running && c.New.Collection == big);
        // Each change is told once, in order, and the last one is the state now.
        Assert.All(seen, c => Assert.NotEqual(c.Old, c.New));
        // Skipping one and zipping pairs each change with the one before it: First is the later
        // change, Second the earlier. The later one's Old must equal the earlier one's New, so a
        // skipped notification breaks the chain.
        Assert.All(seen.Skip(1).Zip(seen), p => Assert.Equal(p.Second.New, p.First.Old));
        Assert.Equal(rc.State, seen[^1].New);
        // The first walk is one round and the request queued behind it is another; merging the two
        // would leave one distinct number.
        Assert.Equal(2, seen.Where(c => c.New.Running).Select(c => c.New.Round).Distinct().Count());
        Assert.DoesNotContain(seen, c => c.New.HasFailures);
    }

    [Fact]
    public void A_failed_page_shows_in_the_state_and_stays_there_after_the_round()
    {
        using var t = NodeApp.Start();
        var big = t.Samples.Big;
        t.AddAliceWith(big.Address);
        Assert.False(t.Parts.RefreshCoordinator.State.HasFailures);
        // The key query limits the fault to further pages, so the first page still answers, and
        // For(1) spends it on one request, which is why exactly one failed page is expected.
        t.Node.SetFault(NodeApp.StatePath(big.Address) + "?pagination.key", Fault.Malformed("{\"unexpected\":true}").For(1));
        t.RefreshOwner();
        t.WaitForRefresh();
        t.App.RunFrames(1);
        var state = t.Parts.RefreshCoordinator.State;
        Assert.False(state.Running);
        Assert.Equal(1, state.FailedPages);
        Assert.True(state.HasFailures);
    }
}
