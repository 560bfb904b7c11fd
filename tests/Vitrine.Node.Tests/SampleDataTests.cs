/*
 * Pins down properties of the generated samples that other tests build on: sizes, image kinds,
 * address forms, holdings and repeatability by seed. Most tests read the fixture's shared node
 * through its Samples or its routes. The seed test starts two more nodes to compare with it, and
 * the last one looks at the node's own request record.
 */
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>What the demo and the app tests rely on in the generated data.</summary>
public sealed class SampleDataTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    [Fact]
    public void The_samples_cover_the_cases_the_app_meets()
    {
        var s = f.Samples;
        // More than 250 tokens make the collection span several state pages of at most 100
        // entries.
        Assert.True(s.Big.Tokens.Count > 250);
        Assert.Equal(ImageKind.AnimatedGif, s.Animated.Kind);
        Assert.Equal(ImageKind.LargeJpeg, s.LargeImages.Kind);
        Assert.Equal(Cw721Layout.V017, s.Ownable.Layout);
        // TokensOf yields one item per token, so collections are made distinct before counting;
        // each of the first two owners must hold tokens in at least three.
        Assert.All(s.Owners.Take(2), o => Assert.True(s.TokensOf(o.Address).Select(t => t.Collection).Distinct().Count() >= 3));
        var all = s.Collections.SelectMany(c => c.Tokens).ToList();
        Assert.Contains(all, t => s.Strangers.Contains(t.Owner));
        Assert.Contains(all, t => t.Owner == s.Marketplace);
        // Looping over the enum makes a newly added shape fail here until some sample token has
        // it.
        foreach (var shape in Enum.GetValues<MetadataShape>())
        {
            Assert.Contains(all, t => t.Shape == shape);
        }

        // Bech32 packs 5 bits into a character and adds 6 for the checksum. A 20-byte account
        // gives 32 + 6 = 38 characters after "terra1", and a 32-byte contract below gives 52 + 6 =
        // 58.
        Assert.All(s.Owners.Select(o => o.Address).Concat(s.Strangers).Append(s.UnknownAddress),
            a => Assert.Matches("^terra1[a-z0-9]{38}$", a));
        Assert.All(s.Collections.Select(c => c.Address).Append(s.Marketplace), a => Assert.Matches("^terra1[a-z0-9]{58}$", a));
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_chain_and_another_seed_another()
    {
        // The seed is taken from the fixture's samples, so the comparison holds even if the
        // default changes.
        await using var same = await LocalNode.StartAsync(new NodeOptions { Seed = f.Samples.Seed });
        await using var other = await LocalNode.StartAsync(new NodeOptions { Seed = f.Samples.Seed + 1 });

        // Flattens each token's contract, id, owner and shape into one string in generation order,
        // so a difference in any of them or in their order shows.
        static string Holdings(SampleSet s) => string.Join(";", s.Collections.SelectMany(c => c.Tokens.Select(t => $"{c.Address}/{t.TokenId}/{t.Owner}/{t.Shape}")));
        Assert.Equal(Holdings(f.Samples), Holdings(same.Samples));
        Assert.NotEqual(Holdings(f.Samples), Holdings(other.Samples));

        var alice = f.Samples.Owners[0].Address;
        using var http = new HttpClient();
        // Transaction hashes are compared in the order the route lists them, for at most 100 of
        // the first owner's transactions; the holdings above cover the tokens but not this
        // history.
        var a = JsonDocument.Parse(await f.Http.GetStringAsync($"/v1/txs?account={alice}&limit=100")).RootElement;
        var b = JsonDocument.Parse(await http.GetStringAsync($"{same.BaseUrl}/v1/txs?account={alice}&limit=100")).RootElement;
        Assert.Equal(a.GetProperty("txs").EnumerateArray().Select(t => t.GetProperty("txhash").GetString()),
            b.GetProperty("txs").EnumerateArray().Select(t => t.GetProperty("txhash").GetString()));
    }

    [Fact]
    public async Task The_samples_route_lists_owners_and_collections()
    {
        var (_, body) = await f.GetJson("/_node/samples");
        // Sequence equality also requires the route to list the samples in the same order as the
        // SampleSet.
        Assert.Equal(f.Samples.Owners.Select(o => o.Address), body.GetProperty("owners").EnumerateArray().Select(o => o.GetProperty("address").GetString()));
        Assert.Equal(f.Samples.Collections.Select(c => c.Address), body.GetProperty("collections").EnumerateArray().Select(c => c.GetProperty("address").GetString()));
        Assert.Equal(f.Node.BaseUrl, body.GetProperty("lcd").GetString());
    }

    [Fact]
    public async Task Requests_are_recorded_except_the_controls()
    {
        // The fixture's record also holds requests of other tests in the class, so the test looks
        // for this one path rather than counting.
        var path = $"/v1/txs?account={f.Samples.Owners[1].Address}&limit=10";
        await f.GetText(path);
        // Sent so that there is a control request which could have been recorded; without it the
        // last check would prove little.
        await f.GetText("/_node/samples");

        Assert.Contains(f.Node.Requests, r => r.Method == "GET" && r.PathAndQuery == path);
        Assert.DoesNotContain(f.Node.Requests, r => r.PathAndQuery.StartsWith("/_node"));
    }
}
