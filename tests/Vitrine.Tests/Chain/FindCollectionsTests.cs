/*
 * Runs the app against a local node and checks that a wallet's collections are found from the
 * chain, once through the AutoDiscover option and once through the finder's button. Both tests
 * wait for a first registered collection, then for finder and refresh queue to go idle, and
 * compare the registry with what the sample data says the wallet holds.
 */
namespace Vitrine.Tests.Chain;

/// <summary>A wallet added with nothing else typed shows its NFTs: its collections are found from the chain.</summary>
public sealed class FindCollectionsTests
{
    /// <summary>
    /// Sorted, because the registry's order need not match the samples'; callers sort their side
    /// too.
    /// </summary>
    private static List<string> Held(NodeApp t, string owner) =>
        t.Samples.Collections.Where(c => c.TokensOf(owner).Any()).Select(c => c.Address).Order().ToList();

    [Fact]
    public void A_new_wallet_gets_its_collections_and_pictures_with_no_address_typed()
    {
        using var t = NodeApp.Start(options: o => o.AutoDiscover = true);
        t.EnterOwner(t.Alice);
        t.App.RunUntil(() => t.Parts.CollectionRegistry.ContractAddressList().Count > 0, 3000, "a collection to be found");
        // Both conditions are needed: a finished search can leave refreshes queued, and the
        // picture list is complete only after those.
        t.App.RunUntil(() => !t.Parts.CollectionFinder.Busy && t.Parts.RefreshCoordinator.QueueEmpty, 12000, "the refreshes to end");

        Assert.Equal(Held(t, t.Alice), t.Parts.CollectionRegistry.ContractAddressList().Order().ToList());
        var listed = t.Parts.StorePaths.ImagePathList(t.Alice);
        foreach (var c in t.Samples.Collections.Where(c => c != t.Samples.OffChain && c.TokensOf(t.Alice).Any()))
        {
            // Tokens without an image URL yield no file, so they are left out of the expected
            // count.
            Assert.Equal(c.TokensOf(t.Alice).Count(k => k.ImageUrl != null), listed.Count(p => p.Contains(c.Address, StringComparison.Ordinal)));
        }
        Assert.Contains(t.App.LogLines(), l => l.StartsWith("Discovery for " + t.Alice + ": Found ", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_asks_again_for_the_current_wallet_and_says_when_nothing_is_new()
    {
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        Assert.Empty(t.Parts.CollectionRegistry.ContractAddressList());
        t.Parts.CollectionFinder.OnButtonClick();
        t.App.RunUntil(() => t.Parts.CollectionRegistry.ContractAddressList().Count > 0, 3000, "a collection to be found");
        t.App.RunUntil(() => !t.Parts.CollectionFinder.Busy && t.Parts.RefreshCoordinator.QueueEmpty, 12000, "the refreshes to end");
        Assert.Equal(Held(t, t.Alice), t.Parts.CollectionRegistry.ContractAddressList().Order().ToList());

        // Everything held is registered by now, so this second search can only end in the notice.
        t.Parts.CollectionFinder.OnButtonClick();
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == CollectionDiscovery.NoneFoundNotice, 3000, "the notice that nothing new was found");
    }
}
