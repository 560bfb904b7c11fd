/*
 * Seeds a store on disk with a wallet and its collections, starts the app on it and reads the hint
 * shown in place of the empty grid. The cases cover the singular, the plural and a wallet whose
 * only picture is in a hidden collection.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Shell;

/// <summary>The empty grid of a wallet that has collections registered says why it is empty.</summary>
public sealed class EmptyWalletHintTests
{
    [Theory]
    [InlineData(1, false, "This wallet holds no NFTs in your 1 collection")]
    [InlineData(6, false, "This wallet holds no NFTs in your 6 collections")]
    [InlineData(2, true, "This wallet's collections are all hidden: show one under COLLECTIONS")]
    public void The_hint_counts_the_collections_or_says_they_are_hidden(int collections, bool holdsHidden, string hint)
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        string owner = TestAddress.For("owner");
        var contracts = Enumerable.Range(0, collections).Select(i => TestAddress.For("contract" + i)).ToList();
        foreach (var c in contracts)
        {
            seed.Collection(c);
        }
        var lines = new List<string>();
        // The wallet owns one picture here, but its collection is listed in the owner's inactive
        // file, so the grid stays empty for a different reason and the hint must say so.
        if (holdsHidden)
        {
            lines.Add(seed.Picture(contracts[0], "0.png", 8, 8, Color.FromBytes(200, 10, 10)));
            Directory.CreateDirectory(seed.Root + "InactiveContractAddress");
            File.WriteAllText(seed.Root + "InactiveContractAddress/" + owner + ".txt", contracts[0] + "\n");
        }
        // The store has to be complete before the harness below starts the app on it.
        seed.Owner(owner, lines).Write(owner);
        using var app = new AppHarness(dir, ownsDirectory: true);
        app.RunFrames(3);
        Assert.Empty(app.Parts.GridInit.SpawnedObjects);
        Assert.True(app.Parts.Header.EmptyHint.ActiveSelf);
        Assert.Equal(hint, app.Parts.Header.EmptyHint.Find("Text")!.Text!.Value);
    }
}
