using SkiaSharp;
using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>Collections whose records carry only a token_uri: metadata fetched in the queue, details kept beside the pictures.</summary>
public class TokenUriRefreshTests
{
    private static List<string> Listed(NodeApp t, string contract) =>
        t.Parts.StorePaths.ImagePathList(t.Alice).Where(p => p.Contains(contract, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Every_token_gets_its_picture_and_details_and_a_restart_sends_no_metadata_request()
    {
        using var t = NodeApp.Start();
        var lanterns = t.Samples.OffChain;
        var mine = lanterns.TokensOf(t.Alice).ToList();
        Assert.True(mine.Count >= 8);
        t.AddAliceWith(lanterns.Address);

        var listed = Listed(t, lanterns.Address);
        Assert.Equal(mine.Count, listed.Count);
        var sizes = new List<(string Image, int Size)>();
        var details = listed.Select(p =>
        {
            using var png = SKBitmap.Decode(p);
            var d = TokenDetailsFile.Read(p) ?? throw new Xunit.Sdk.XunitException("no details for " + p);
            sizes.Add((d.ImageUrl ?? "inline", Math.Max(png.Width, png.Height)));
            return d;
        }).ToList();
        // SVGs are drawn at the cache size; the WebP stills (400) and animations (160) keep theirs.
        Assert.All(sizes, s => Assert.Equal(s.Image.EndsWith(".webp", StringComparison.Ordinal) ? s.Size : 512, s.Size));
        Assert.Contains(sizes, s => s.Size == 160);
        Assert.Contains(sizes, s => s.Size == 400);
        Assert.Equal(mine.Select(m => m.TokenId).Order(), details.Select(d => d.TokenId).Order());
        Assert.All(details, d =>
        {
            string uri = mine.Single(m => m.TokenId == d.TokenId).TokenUri!;
            if (!uri.EndsWith(".json", StringComparison.Ordinal) && !uri.StartsWith("data:", StringComparison.Ordinal))
            {
                // A token_uri that is the picture itself tells nothing more: the card shows its id.
                Assert.Equal(("#" + d.TokenId, uri, 0), (d.Title, d.ImageUrl, d.Traits.Count));
                return;
            }
            Assert.Equal("Paper Lantern #" + d.TokenId, d.Title);
            Assert.Equal(["Color", "Paper", "Glow"], d.Traits.Select(x => x.Trait));
            // A data: URL is kept as its header only.
            Assert.Equal(uri.StartsWith("data:", StringComparison.Ordinal) ? "data:application/json;base64,…" : uri, d.TokenUri);
        });
        // The metadata came through the IPFS gateway and the web host, each once per token.
        Assert.Contains(t.Requests("/ipfs/"), r => r.EndsWith(".json", StringComparison.Ordinal));

        t.Restart();
        t.Node.ClearRequests();
        t.App.RunUntil(() => t.App.HasLog("Grid laid out: every picture has its place"), 3000);
        Assert.Empty(t.Node.Requests);
        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.Empty(t.Requests("/ipfs/"));
        Assert.Empty(t.Requests("/img/"));
        Assert.Equal(listed, Listed(t, lanterns.Address));
        Assert.All(listed, p => Assert.NotNull(TokenDetailsFile.Read(p)));

        // Pruning keeps the details of a needed picture and takes them with the picture.
        t.Parts.ImageDeleter.ImageDelete();
        Assert.All(listed, p => Assert.True(File.Exists(TokenDetailsFile.PathOf(p))));
        t.Parts.CollectionRegistry.ContractDelete(lanterns.Address);
        t.Parts.ImageDeleter.ImageDelete();
        Assert.All(listed, p => Assert.False(File.Exists(p) || File.Exists(TokenDetailsFile.PathOf(p)), p));
    }

    [Fact]
    public void A_failing_metadata_fetch_ends_as_a_failed_download_and_spares_the_collection_from_pruning()
    {
        using var t = NodeApp.Start();
        var lanterns = t.Samples.OffChain;
        t.AddAliceWith(lanterns.Address);
        var listed = Listed(t, lanterns.Address);
        var byId = listed.ToDictionary(p => TokenDetailsFile.Read(p)!.TokenId);

        // One token must be fetched again and its metadata fails; another one was given away meanwhile.
        var failing = lanterns.TokensOf(t.Alice).First(m => m.TokenUri!.StartsWith("ipfs://", StringComparison.Ordinal) && m.TokenUri.EndsWith(".json", StringComparison.Ordinal));
        var given = lanterns.TokensOf(t.Alice).First(m => m.TokenId != failing.TokenId);
        File.Delete(byId[failing.TokenId]);
        File.Delete(TokenDetailsFile.PathOf(byId[failing.TokenId]));
        t.Node.SetFault("/ipfs/" + failing.TokenUri!["ipfs://".Length..], Fault.Status(500));
        t.Node.Transfer(lanterns.Address, given.TokenId, t.Samples.Strangers[0]);
        t.Node.ClearRequests();

        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed to fetch metadata: ", StringComparison.Ordinal));
        Assert.Contains(lanterns.Address, t.Parts.RefreshCoordinator.FailedContractList);
        Assert.Single(t.Requests("/ipfs/"));
        // Nothing of the collection was pruned, not even the token given away: its walk did not fully succeed.
        Assert.Equal(listed, Listed(t, lanterns.Address));
        Assert.True(File.Exists(byId[given.TokenId]));

        // The next refresh fetches it again and prunes as usual.
        t.Node.ClearFaults();
        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.True(File.Exists(byId[failing.TokenId]));
        Assert.DoesNotContain(byId[given.TokenId], Listed(t, lanterns.Address));
    }
}
