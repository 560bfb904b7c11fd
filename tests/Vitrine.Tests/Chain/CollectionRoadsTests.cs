/*
 * Checks the two ways CollectionRoads can read a collection, the walk over its contract state and
 * the smart queries per owner, against a local node with sample collections. One theory takes the
 * walk as the reference and expects the smart road to give the same records for the registered
 * owners. Another checks which road ChooseAsync picks and how many requests the choice itself
 * costs. The rest cover the request count with and without cached tokens, and a reading that loses
 * an answer.
 */
using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>The smart road reads what the state walk reads; the chooser takes the road of fewer requests.</summary>
public sealed class CollectionRoadsTests(DiscoveryNode f) : IClassFixture<DiscoveryNode>
{
    private SampleSet S => f.Node.Samples;

    /// <summary>
    /// Each access builds a new object, so nothing kept inside one CollectionRoads can carry over
    /// from the choice to the reading; what is shared is passed as an argument.
    /// </summary>
    private CollectionRoads Roads => new(new NodeUrls(f.Node.LcdBaseUrl, f.Node.FcdBaseUrl, []), new FetchGuard([f.Node.BaseUrl]), timeoutSeconds: 10);

    private string[] Owners => [S.Owners[0].Address, S.Owners[1].Address];

    /// <summary>Everything a refresh takes from a record, as one comparable text.</summary>
    private static string Picture(TokenRecord t) =>
        string.Join(" | ", t.Key, t.Owner, t.ImageUrl ?? "-", t.Details.TokenId, t.Details.Name ?? "-", t.Details.Description ?? "-",
            t.Details.TokenUri ?? "-", t.Details.ImageUrl ?? "-", string.Join(",", t.Details.Traits.Select(x => x.Trait + "=" + x.Value)));

    [Theory]
    [InlineData("huge")]
    [InlineData("token_uri")]
    [InlineData("shapes")]
    public async Task Both_roads_give_the_registered_owners_the_same_records(string which)
    {
        var collection = which switch
        {
            "huge" => S.Huge,
            "token_uri" => S.OffChain,
            _ => S.Big, // null extensions, null images, extensions without an image
        };

        var walk = await Roads.WalkStateAsync(collection.Address, CancellationToken.None);
        var smart = await Roads.ReadSmartAsync(collection.Address, Owners, null, null, CancellationToken.None);

        // The message is the walk's error if it has one, otherwise the smart road's, so a failure
        // says what went wrong.
        Assert.True(walk.Complete && smart.Complete, walk.Error ?? smart.Error);
        // The walk returns tokens of all owners and is cut down to the registered ones. Both sides
        // are sorted ordinally, so the roads may differ in order but not in content or count.
        var expected = walk.Tokens.Where(t => Owners.Contains(t.Owner)).Select(Picture).Order(StringComparer.Ordinal).ToList();
        // Two empty lists would compare equal and prove nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, smart.Tokens.Select(Picture).Order(StringComparer.Ordinal));
        // The collection for "shapes" must really contain a token without an image, or the null
        // case would go untested.
        if (which == "shapes")
        {
            Assert.Contains(smart.Tokens, t => t.ImageUrl == null);
        }
    }

    [Theory]
    [InlineData("huge", 1, "none", RefreshRoad.Smart, 2)]          // num_tokens, one tokens page
    [InlineData("big", 1, "none", RefreshRoad.StateWalk, 2)]       // 40 infos cost more than 4 pages
    [InlineData("big", 1, "all", RefreshRoad.Smart, 2)]            // every held token is cached
    [InlineData("sprites", 1, "none", RefreshRoad.StateWalk, 1)]   // one page: no owner list can beat it
    [InlineData("huge", 2, "none", RefreshRoad.Smart, 3)]
    [InlineData("cw20", 1, "none", RefreshRoad.StateWalk, 1)]      // no answer to num_tokens
    public async Task The_chooser_takes_the_road_of_fewer_requests(string which, int owners, string cached, RefreshRoad road, int requests)
    {
        string contract = which switch
        {
            "huge" => S.Huge.Address,
            "big" => S.Big.Address,
            "sprites" => S.Animated.Address,
            _ => S.FungibleToken,
        };
        var registered = Owners.Take(owners).ToList();
        // "none" passes null rather than an empty set; "all" passes the ids of every token the
        // chosen owners hold in this contract.
        IReadOnlySet<string>? cachedIds = cached == "all"
            ? registered.SelectMany(o => f.Node.TokensOf(contract, o)).ToHashSet()
            : null;

        var choice = await Roads.ChooseAsync(contract, registered, cachedIds, CancellationToken.None);

        Assert.Equal(road, choice.Road);
        // This counts what the choice itself spent: for "huge" with one owner that is num_tokens
        // and one tokens page, 2 in all, and a second owner adds a page, making 3.
        Assert.Equal(requests, choice.Requests);
    }

    [Fact]
    public async Task Three_tokens_of_ten_thousand_cost_five_requests_on_the_smart_road_and_the_cache_saves_the_infos()
    {
        string alice = S.Owners[0].Address;
        var choice = await Roads.ChooseAsync(S.Huge.Address, [alice], null, CancellationToken.None);
        var read = await Roads.ReadSmartAsync(S.Huge.Address, [alice], choice, null, CancellationToken.None);

        Assert.Equal(RefreshRoad.Smart, choice.Road);
        Assert.Equal(10_000, choice.TokenCount);
        Assert.Equal(3, read.Tokens.Count);
        // The choice takes 2 requests and the reading 3, one for each token held, whatever the
        // size of the collection. Passing the choice on spares the reading another request for the
        // token list.
        Assert.Equal(5, choice.Requests + read.Requests);

        // Two of the three tokens are cached by id, so a single info request remains.
        var cached = read.Tokens.Take(2).ToDictionary(t => t.Details.TokenId);
        var again = await Roads.ReadSmartAsync(S.Huge.Address, [alice], choice, cached, CancellationToken.None);
        Assert.Equal(1, again.Requests);
        // The lists are compared unsorted, so cached tokens must also keep their places among the
        // newly read ones.
        Assert.Equal(read.Tokens.Select(Picture), again.Tokens.Select(Picture));
    }

    [Fact]
    public async Task A_smart_reading_that_loses_an_answer_says_it_is_not_whole()
    {
        string alice = S.Owners[0].Address;
        // The fault covers all smart queries of this one contract. The node is shared by the tests
        // of the class, so it must be cleared even when an assertion fails.
        f.Node.SetFault($"/cosmwasm/wasm/v1/contract/{S.Ownable.Address}/smart/", Fault.Status(503));
        try
        {
            var read = await Roads.ReadSmartAsync(S.Ownable.Address, [alice], null, null, CancellationToken.None);
            // A lost answer is reported through Complete and Error instead of an exception, so
            // callers have to look at them before they treat the tokens as the full set.
            Assert.False(read.Complete);
            Assert.NotNull(read.Error);
        }
        finally
        {
            f.Node.ClearFaults();
        }
    }
}
