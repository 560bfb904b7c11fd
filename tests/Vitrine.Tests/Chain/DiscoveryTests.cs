/*
 * Runs CollectionDiscovery against a local node whose transactions are made by each test: mints,
 * transfers and injected faults form an owner's history, and the result's held collections, notice
 * and counts are checked. In the main theory Build turns a case name into node actions and returns
 * the expected outcome as a Setup. Other tests run discovery again for the same owner to see where
 * it resumes, retries or stops at its bounds. Node, marker files and faults are shared, so owners
 * are derived from the case and faults are cleared in a finally block. The last two tests check
 * the bundled list and the notice text.
 */
using Vitrine.Node;

namespace Vitrine.Tests.Chain;

public sealed class DiscoveryTests(DiscoveryNode f) : IClassFixture<DiscoveryNode>
{
    private LocalNode Node => f.Node;
    private SampleSet S => Node.Samples;

    /// <summary>What a case set up: what is registered and known, what must be found and what the notice starts with.</summary>
    private sealed record Setup(string[] Held, string Notice, string[]? Registered = null, string[]? Known = null, int? Pages = null);

    /// <summary>
    /// The rows are names alone, because the data is static while the setup needs the running node.
    /// A name added here needs a case in Build, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "held", "held but registered", "sent away", "cw20", "not a contract", "merged raw_log", "emission raw_log",
        "multi-message", "three pages", "history fails midway", "history fails at once, known list", "html answer",
    ];

    /// <summary>
    /// The order of the calls is the order of the history. Discovery reads the newest transaction
    /// first, so whatever is done last here is met on the first page.
    /// </summary>
    private Setup Build(string name, string owner)
    {
        string stranger = TestAddress.For("discovery stranger " + name);
        switch (name)
        {
            case "held":
                Node.Mint(S.Empty.Address, owner);
                return new([S.Empty.Address], "Found 1 collection");
            case "held but registered":
                Node.Mint(S.Empty.Address, owner);
                return new([], CollectionDiscovery.NoneFoundNotice, Registered: [S.Empty.Address]);
            case "sent away":
                // The history still names the collection after the token has gone, so the result
                // depends on asking the contract what the owner holds now.
                var sent = Node.Mint(S.Ownable.Address, owner);
                Node.Transfer(S.Ownable.Address, sent.TokenId, stranger);
                return new([], CollectionDiscovery.NoneFoundNotice);
            case "cw20":
                // cw20's own "mint" action names the owner, so the token is asked and refuses the cw721 query.
                Node.MintFungible(owner, 500);
                Node.TransferFungible(owner, stranger, 200);
                return new([], CollectionDiscovery.NoneFoundNotice);
            case "not a contract":
                // The event looks like a cw721 transfer to the owner, but its contract address is
                // a plain account. It must be left out of the held list without being reported as
                // unchecked.
                Node.AddWasmEvent(stranger, TestAddress.For("discovery plain account"), "transfer_nft", [("sender", stranger), ("recipient", owner), ("token_id", "1")]);
                return new([], CollectionDiscovery.NoneFoundNotice);
            case "merged raw_log":
                Node.Mint(S.Animated.Address, owner, format: RawLogFormat.MergedByType);
                return new([S.Animated.Address], "Found 1 collection");
            case "emission raw_log":
                // The stranger receives the mint, so the send is the transaction that ties the
                // collection to the owner.
                Node.Send(S.Empty.Address, Node.Mint(S.Empty.Address, stranger).TokenId, owner, RawLogFormat.EmissionOrder);
                return new([S.Empty.Address], "Found 1 collection");
            case "multi-message":
                var a = Node.Mint(S.Empty.Address, stranger);
                var b = Node.Mint(S.LargeImages.Address, stranger);
                // One transaction carries both transfers, and the expected list follows the order
                // of its messages.
                Node.TransferMany([(S.Empty.Address, a.TokenId, owner), (S.LargeImages.Address, b.TokenId, owner)], RawLogFormat.MergedByType);
                return new([S.Empty.Address, S.LargeImages.Address], "Found 2 collections");
            case "three pages":
                // The one cw721 transaction is the oldest: only the third page shows it.
                Node.Mint(S.Big.Address, owner, tokenId: "page-three");
                Node.MintFungible(stranger, 1000);
                // With the mint this makes 231 transactions. At 100 a page, the third page holds
                // the last 31 and the mint is at its end.
                for (int i = 0; i < 230; i++)
                {
                    Node.TransferFungible(stranger, owner, 1);
                }
                return new([S.Big.Address], "Found 1 collection", Pages: 3);
            case "history fails midway":
                Node.Mint(S.Empty.Address, owner);
                Node.MintFungible(stranger, 1000);
                // Newest first, page one holds the Ownable mint and 99 transfers. The S.Empty mint
                // lies on page two, which fails, so it must not be found.
                for (int i = 0; i < 120; i++)
                {
                    Node.TransferFungible(stranger, owner, 1);
                }
                Node.Mint(S.Ownable.Address, owner);
                // The pattern includes the offset parameter, which the first page's request does
                // not match: the case expects one page to be read before the failure.
                Node.SetFault($"/v1/txs?account={owner}&limit=100&offset=", Fault.Status(503));
                return new([S.Ownable.Address], CollectionDiscovery.HistoryFailedNotice, Pages: 1);
            case "history fails at once, known list":
                Node.Mint(S.Animated.Address, owner);
                // Without the offset in the pattern the first page fails too, so no page is read.
                // The known list is then the sole source of candidates, and of its two collections
                // the owner holds one.
                Node.SetFault($"/v1/txs?account={owner}", Fault.Status(503));
                return new([S.Animated.Address], CollectionDiscovery.HistoryFailedNotice, Known: [S.Big.Address, S.Animated.Address], Pages: 0);
            case "html answer":
                Node.Mint(S.Empty.Address, owner);
                // A page of HTML with status 200 counts as an answer that is not a token list: the
                // collection is neither held nor unchecked. The 502 in the retry test, by
                // contrast, puts its contract among the unchecked.
                Node.SetFault($"/cosmwasm/wasm/v1/contract/{S.Empty.Address}/smart/", Fault.Status(200, "<!DOCTYPE html><html><body>Welcome</body></html>").For(1));
                return new([], CollectionDiscovery.NoneFoundNotice);
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_history_gives_its_held_collections_and_a_notice(string name)
    {
        string owner = TestAddress.For("discovery owner " + name);
        var setup = Build(name, owner);
        // ToList is needed here: a lazy Select would count the queries at the final comparison,
        // after the run, and the two sides would then agree whatever happened.
        var askedBefore = (setup.Registered ?? []).Select(f.SmartQueries).ToList();
        try
        {
            var result = await f.Discovery(setup.Known ?? []).RunAsync(owner, setup.Registered ?? [], CancellationToken.None);

            Assert.Equal(setup.Held, result.Held);
            Assert.StartsWith(setup.Notice, result.Notice);
            Assert.Empty(result.Unchecked);
            // Pages is checked just for the cases that set it; the rest leave it null.
            if (setup.Pages is { } pages)
            {
                Assert.Equal(pages, result.Pages);
            }
            if (setup.Notice == CollectionDiscovery.HistoryFailedNotice)
            {
                // The notice must carry the status of the failed request but not its path. Both
                // cases that expect this notice still find one collection, by the first page or by
                // the known list.
                Assert.Contains("503", result.Notice);
                Assert.DoesNotContain("/v1/txs", result.Notice);
                Assert.EndsWith("found 1 collection", result.Notice);
            }
            // Registered collections must not be asked at all, so the node's count of their smart
            // queries stays what it was before the run.
            Assert.Equal(askedBefore, (setup.Registered ?? []).Select(f.SmartQueries));
        }
        finally
        {
            Node.ClearFaults();
        }
    }

    [Fact]
    public async Task A_second_discovery_reads_only_what_came_after_the_first()
    {
        string owner = TestAddress.For("discovery resumed");
        string stranger = TestAddress.For("discovery resumed stranger");
        Node.Mint(S.Empty.Address, owner);
        Node.MintFungible(stranger, 1000);
        for (int i = 0; i < 150; i++)
        {
            Node.TransferFungible(stranger, owner, 1);
        }
        // Each call of f.Discovery builds a new object, so where the second run resumes must come
        // from the marker path that the objects share.
        var first = await f.Discovery().RunAsync(owner, [], CancellationToken.None);
        Assert.Equal([S.Empty.Address], first.Held);
        // One mint and 150 transfers make 151 transactions, which take two pages of 100.
        Assert.Equal((2, 151), (first.Pages, first.Transactions));

        Node.Mint(S.Ownable.Address, owner);
        int pagesBefore = f.HistoryPages(owner);
        var second = await f.Discovery().RunAsync(owner, [S.Empty.Address], CancellationToken.None);

        Assert.Equal([S.Ownable.Address], second.Held);
        // Just the new mint is read. The first collection is passed as registered now, as it would
        // not be met in the part of the history that is skipped.
        Assert.Equal((1, 1), (second.Pages, second.Transactions));
        // The node's own request log confirms the page count that the result reports.
        Assert.Equal(pagesBefore + 1, f.HistoryPages(owner));
        var third = await f.Discovery().RunAsync(owner, [S.Empty.Address, S.Ownable.Address], CancellationToken.None);
        // With nothing new since the second run, no transaction is counted and the notice is the
        // one for an empty result.
        Assert.Equal((0, CollectionDiscovery.NoneFoundNotice), (third.Transactions, third.Notice));
    }

    [Fact]
    public async Task A_walk_that_failed_midway_is_read_again_in_full_and_a_silent_contract_is_asked_again()
    {
        string owner = TestAddress.For("discovery retried");
        string stranger = TestAddress.For("discovery retried stranger");
        Node.Mint(S.Animated.Address, owner);
        Node.MintFungible(stranger, 1000);
        // Page one holds the S.Empty mint and 99 transfers; page two, which fails, holds the other
        // 11 and the S.Animated mint. The first run therefore meets S.Empty alone, and that
        // contract answers with a 502.
        for (int i = 0; i < 110; i++)
        {
            Node.TransferFungible(stranger, owner, 1);
        }
        Node.Mint(S.Empty.Address, owner);
        Node.SetFault($"/v1/txs?account={owner}&limit=100&offset=", Fault.Status(503));
        Node.SetFault($"/cosmwasm/wasm/v1/contract/{S.Empty.Address}/smart/", Fault.Status(502, "<html>Bad Gateway</html>"));
        try
        {
            var failed = await f.Discovery().RunAsync(owner, [], CancellationToken.None);
            Assert.Empty(failed.Held);
            // A contract that gave no usable answer is listed as unchecked instead of being taken
            // as not held, and the notice says so.
            Assert.Equal([S.Empty.Address], failed.Unchecked);
            Assert.StartsWith(CollectionDiscovery.HistoryFailedNotice, failed.Notice);
            Assert.EndsWith("(1 did not answer and will be asked again)", failed.Notice);
        }
        finally
        {
            Node.ClearFaults();
        }

        var again = await f.Discovery().RunAsync(owner, [], CancellationToken.None);
        // Both pages are read again, so the failed run must not have moved the resume point.
        // S.Empty comes first because its mint is the newer one.
        Assert.Equal([S.Empty.Address, S.Animated.Address], again.Held);
        Assert.Equal((2, "Found 2 collections"), (again.Pages, again.Notice));
        Assert.Empty(again.Unchecked);
    }

    /// <summary>
    /// The history has 261 transactions. The first row reaches 150 transactions halfway through
    /// page two; the second reaches its limit of two pages after 200.
    /// </summary>
    [Theory]
    [InlineData(150, 200, 150, 2)]  // stops inside the second page
    [InlineData(10_000, 2, 200, 2)] // stops after two pages
    public async Task A_walk_stops_at_its_bounds_and_the_next_one_starts_from_the_newest(int transactions, int pages, int read, int pagesRead)
    {
        string owner = TestAddress.For($"discovery bounded {transactions} {pages}");
        string stranger = TestAddress.For($"discovery bounded stranger {transactions} {pages}");
        Node.Mint(S.Empty.Address, owner); // beyond both bounds: not found
        Node.MintFungible(stranger, 1000);
        for (int i = 0; i < 260; i++)
        {
            Node.TransferFungible(stranger, owner, 1);
        }
        // The object is built here because the fixture's helper does not set the two bounds.
        var bounded = new CollectionDiscovery(new NodeUrls(Node.LcdBaseUrl, Node.FcdBaseUrl, []), new FetchGuard([Node.BaseUrl]), f.MarkerPath, [])
        {
            Log = new Log { ConsoleEnabled = false },
            TransactionBound = transactions,
            PageBound = pages,
        };

        var result = await bounded.RunAsync(owner, [], CancellationToken.None);
        Assert.Equal((read, pagesRead, CollectionDiscovery.NoneFoundNotice), (result.Transactions, result.Pages, result.Notice));

        Node.Mint(S.Ownable.Address, owner);
        var next = await bounded.RunAsync(owner, [], CancellationToken.None);
        Assert.Equal([S.Ownable.Address], next.Held);
        // The next run counts a single transaction, the new mint. The older part that the first
        // run left out is not caught up, so S.Empty stays unfound.
        Assert.Equal(1, next.Transactions);
    }

    [Fact]
    public async Task The_demo_owner_is_found_to_hold_every_sample_collection_with_tokens_of_hers()
    {
        string alice = S.Owners[0].Address;
        var discovery = f.Discovery(S.Big.Address, TestAddress.Contract("not on this node"));
        // The progress text already names page 1 before the run starts.
        Assert.Equal("Reading the wallet's history: page 1", discovery.ProgressText);
        var result = await discovery.RunAsync(alice, [], CancellationToken.None);

        // The expected list is worked out from the node's current holdings, so it follows the
        // samples when they change. Both sides are sorted because the order of the result depends
        // on the history.
        var expected = S.Collections.Where(c => Node.TokensOf(c.Address, alice).Count > 0).Select(c => c.Address).Order(StringComparer.Ordinal);
        Assert.Equal(expected, result.Held.Order(StringComparer.Ordinal));
        Assert.Contains(S.Huge.Address, result.Held);
        Assert.DoesNotContain(S.SentAway.Address, result.Held);
        Assert.Equal($"Found {result.Held.Count} collections", result.Notice);
        // Every collection of the history (the one sent away too) and the known one not among them, each asked once.
        Assert.Equal($"Asking {result.Held.Count + 2} collections: {result.Held.Count + 2} done", discovery.ProgressText);
    }

    [Fact]
    public void The_bundled_list_holds_the_public_collections_and_the_settings_add_to_it()
    {
        Assert.Equal(84, KnownCollections.Bundled.Count);
        Assert.All(KnownCollections.Bundled, c => Assert.True(AddressRule.IsTerraAddress(c.Address), c.Address));
        var extra = TestAddress.Contract("my own collection");
        // The list gets one new address and one that is already bundled. The duplicate adds
        // nothing, so 84 becomes 85, and the new one is placed last.
        var all = KnownCollections.For(new Settings { KnownCollections = [extra, KnownCollections.Bundled[0].Address] });
        Assert.Equal(85, all.Count);
        Assert.Equal(extra, all[^1]);
    }

    /// <summary>
    /// The singular is used for exactly one collection. With an error, the found part is added when
    /// something was found and left out at zero, where the error stands alone.
    /// </summary>
    [Theory]
    [InlineData(0, null, "No NFT collections found for this wallet")]
    [InlineData(1, null, "Found 1 collection")]
    [InlineData(4, null, "Found 4 collections")]
    [InlineData(0, "HTTP/1.1 503 Service Unavailable", "Could not read the wallet's history: HTTP/1.1 503 Service Unavailable")]
    [InlineData(2, "Request timeout", "Could not read the wallet's history: Request timeout; found 2 collections")]
    public void The_notice_says_what_was_found_and_what_failed(int found, string? error, string notice) =>
        Assert.Equal(notice, CollectionDiscovery.Notice(found, error, 0));
}
