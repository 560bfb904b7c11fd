/*
 * Drives full refreshes through the running app and a local node, then compares the node's request
 * record, the cache files, the log and the notice shown to the user. Most tests add an owner and a
 * collection, change the node by a fault, a mint or a transfer, refresh again and compare the
 * owner's picture list with the one from before. The change has to come after the first refresh
 * has ended, since that refresh supplies the state to compare with. Others cover restarting from
 * the cache, picture conversion and the check for new transactions.
 */
using SkiaSharp;
using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>The refresh road against the local node: pages, downloads, cache files, pruning.</summary>
public class RefreshTests
{
    /// <summary>
    /// Bob is the second sample owner, used where a second cache is needed beside Alice's.
    /// </summary>
    private static string Bob(NodeApp t) => t.Samples.Owners[1].Address;

    /// <summary>
    /// Both node modes must give the same result, so the same assertions run with the legacy offset
    /// option off and on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collection_spanning_pages_is_walked_by_next_key_and_its_page_list_is_reused(bool legacyNode)
    {
        using var t = NodeApp.Start(new NodeOptions { LegacyOffset = legacyNode });
        var big = t.Samples.Big;
        t.AddAliceWith(big.Address);

        string first = NodeApp.StatePath(big.Address);
        // The collection lookup asks the same path with a reverse query, so it is filtered out to
        // leave only the pages of the walk.
        var pages = t.Requests(first).Where(p => !p.Contains("reverse")).ToList();
        Assert.Equal(first, pages[0]);
        Assert.True(pages.Count >= 4, string.Join("\n", pages));
        Assert.All(pages.Skip(1), p => Assert.StartsWith(first + "?pagination.key=", p));
        Assert.DoesNotContain(pages, p => p.Contains("offset"));
        var stored = FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address));
        // The first page needs no stored address, as it follows from the contract address alone;
        // four pages requested thus leave three lines in the file.
        Assert.Equal(pages.Count - 1, stored.Count);
        Assert.All(stored, u => Assert.StartsWith(t.Node.LcdBaseUrl + first + "?pagination.key=", u));

        // Every token of alice's in the collection is cached and listed.
        var mine = big.TokensOf(t.Alice).Count(tok => tok.ImageUrl != null);
        // The collection's address is part of each cached path, which is how one owner's list is
        // narrowed to a single collection.
        var listed = t.Parts.StorePaths.ImagePathList(t.Alice).Where(p => p.Contains(big.Address)).ToList();
        Assert.Equal(mine, listed.Count);
        Assert.All(listed, p => Assert.True(File.Exists(p)));

        // The next refresh asks the same pages again, first page then the stored ones, and nothing new.
        t.Node.ClearRequests();
        // This time the requests are compared without the reverse filter, so the equality also
        // proves that an owner refresh makes no new lookup of the collection.
        t.RefreshOwner();
        t.WaitForRefresh();
        var again = t.Requests(first);
        Assert.Equal(pages, again);
        // Pictures already in the cache are not downloaded again.
        Assert.Empty(t.Requests("/img/"));
        Assert.Equal(stored, FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)));
        Assert.Equal(listed, t.Parts.StorePaths.ImagePathList(t.Alice).Where(p => p.Contains(big.Address)).ToList());
        Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
    }

    [Fact]
    public void Twins_of_a_file_name_on_different_pages_are_named_apart_and_keep_their_names()
    {
        using var t = NodeApp.Start();
        var big = t.Samples.Big;
        // The same file name on the first page and on the last, from two hosts.
        string a = "https://one.example/art/image.png", b = "https://two.example/art/image.png";
        // The token ids are chosen to sort at the two ends of the collection, which puts the twins
        // on different pages.
        t.Node.Mint(big.Address, t.Alice, tokenId: "00000", imageUrl: a);
        t.Node.Mint(big.Address, t.Alice, tokenId: "zzzzz", imageUrl: b);
        t.AddAliceWith(big.Address);
        // Single makes the test fail if a URL is missing from the request list or stands in it
        // twice.
        string PathOf(string url) => t.Parts.WebImageLoader.RequestList.Single(d => d.Url == url).Path;
        var first = (PathOf(a), PathOf(b));
        Assert.NotEqual(first.Item1, first.Item2);
        // The one met first keeps the plain name; the later twin carries its URL's digest.
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("image.png_1")) + ".png", Path.GetFileName(first.Item1));

        t.RefreshOwner();
        t.WaitForRefresh();
        // Names have to be stable between refreshes, because the cached file is found again by its
        // path; a swap of the twins would show one picture in the other's place.
        Assert.Equal(first, (PathOf(a), PathOf(b)));
    }

    [Fact]
    public void A_collection_whose_name_is_empty_is_added_and_shown_by_its_address()
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        string info = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("""{"name":"","symbol":"ORB"}"""));
        // Only the reverse lookup is replaced. The ordinary pages still answer, so the tokens
        // arrive although the name is empty.
        t.Node.SetFault(NodeApp.StatePath(orbs.Address) + "?pagination.reverse", Fault.Malformed("{\"models\":[{\"key\":\"636f6e74726163745f696e666f\",\"value\":\"" + info + "\"}],\"pagination\":{\"next_key\":null}}"));
        t.AddAliceWith(orbs.Address);
        Assert.Equal([orbs.Address], t.Parts.CollectionRegistry.ContractAddressList());
        // The registry accepts the collection and the name stays an empty string, so an empty name
        // must not be taken for a failed lookup.
        Assert.Equal("", t.Parts.BoardStack.CollectionName(orbs.Address));
        Assert.Equal(orbs.TokensOf(t.Alice).Count(k => k.ImageUrl != null), t.Parts.StorePaths.ImagePathList(t.Alice).Count);
    }

    [Fact]
    public void A_page_failing_in_the_middle_still_completes_and_prunes_nothing_of_that_collection()
    {
        using var t = NodeApp.Start();
        var big = t.Samples.Big;
        t.AddAliceWith(big.Address);
        var before = t.Parts.StorePaths.ImagePathList(t.Alice);
        var stored = FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address));

        // The second stored page answers with an error this time.
        string failing = stored[1][t.Node.LcdBaseUrl.Length..];
        // The fault is matched against path and query, so the base URL has been cut from the
        // stored address. Index 1 is the third page of the walk, as the first page is not in the
        // list.
        t.Node.SetFault(failing, Fault.Status(500));
        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith($"A page of {big.Address} cannot be read: HTTP/1.1 500", StringComparison.Ordinal));
        // Tokens on an unread page look the same as tokens given away. Pruning after an incomplete
        // walk would drop pictures that the owner still holds, so the list must be unchanged.
        Assert.Equal(before, t.Parts.StorePaths.ImagePathList(t.Alice));
        // The status is looked up by the full stored URL, not by the shortened path used for the
        // fault.
        Assert.Equal(PageRequestState.Failed, t.Parts.RefreshCoordinator.RequestStatus[stored[1]]);
    }

    /// <summary>
    /// The names are turned into faults inside the test; "truncated" falls to the default arm of
    /// the switch, so a new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Faults => new() { "reset", "status", "truncated" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_refresh_whose_only_collection_fails_ends_and_loses_no_images(string fault)
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        t.AddAliceWith(orbs.Address);
        var before = t.Parts.StorePaths.ImagePathList(t.Alice);
        // Without this check, two empty lists would compare equal and the test would prove
        // nothing.
        Assert.NotEmpty(before);
        // The path is given without a query, so the fault meets the first page as well as the
        // further ones.
        t.Node.SetFault(NodeApp.StatePath(orbs.Address), fault switch
        {
            "reset" => Fault.Reset(),
            "status" => Fault.Status(503),
            _ => Fault.Truncated(),
        });
        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.Equal(before, t.Parts.StorePaths.ImagePathList(t.Alice));
        // Either a page read or the collection lookup may report the failure, so both messages are
        // accepted as long as they name this collection.
        Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Error && (l.Message.StartsWith($"A page of {orbs.Address} cannot be read: ", StringComparison.Ordinal) || l.Message.StartsWith($"The collection {orbs.Address} cannot be looked up: ", StringComparison.Ordinal)));
        Assert.Contains(orbs.Address, t.Parts.RefreshCoordinator.FailedContractList);
    }

    [Fact]
    public void A_malformed_state_answer_is_logged_and_ends_the_collection_without_a_crash()
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        t.AddOwner(t.Alice);
        // The answer is valid JSON, but its one entry has no key, so the lookup fails on the
        // content and not on the transport.
        t.Node.SetFault(NodeApp.StatePath(orbs.Address) + "?pagination.reverse", Fault.Malformed("{\"models\":[{\"value\":\"e30=\"}]}"));
        t.EnterCollection(orbs.Address);
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == "Network or address error", 600);
        // A collection is registered only after its lookup succeeds, so the refused one leaves no
        // entry behind.
        Assert.Empty(t.Parts.CollectionRegistry.ContractAddressList());
        t.Node.ClearFaults();

        // A further page that is no state page is a failed page: the refresh says so and keeps
        // the old page list, and the next refresh asks again and completes the list.
        var big = t.Samples.Big;
        t.Node.SetFault(NodeApp.StatePath(big.Address) + "?pagination.key", Fault.Malformed("<html>busy</html>").For(1));
        t.EnterCollection(big.Address);
        t.App.RunUntil(() => t.Parts.CollectionRegistry.ContractAddressList().Count == 1, 600);
        // Registration comes before the pages are walked, so waiting for the registry alone would
        // end too early.
        t.App.RunUntil(() => t.Idle, 6000);
        // The refused lookup's error has its full time; the refresh's end shows after it.
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue != "Network or address error", 600);
        Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The node's answer is not a state page", StringComparison.Ordinal));
        Assert.Equal("Completed with errors: 1 page failed", t.Parts.BoardInit.NoteTextValue);
        Assert.Equal([big.Address], t.Parts.CollectionRegistry.ContractAddressList());
        // No page list existed before this first walk, and a walk with a failed page writes none,
        // so the file reads as empty.
        Assert.Empty(FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)));
        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
        // Big spans four pages here, and the three after the first are stored once the walk is
        // complete.
        Assert.Equal(3, FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)).Count);
    }

    [Fact]
    public void Gifs_get_twin_files_and_large_jpegs_are_stored_at_512()
    {
        using var t = NodeApp.Start(new NodeOptions { IpfsImages = true });
        t.AddAliceWith(t.Samples.Animated.Address);
        t.AddCollection(t.Samples.LargeImages.Address);

        var list = t.Parts.StorePaths.ImagePathList(t.Alice);
        var gifs = list.Where(p => p.Contains(t.Samples.Animated.Address)).ToList();
        Assert.NotEmpty(gifs);
        Assert.All(gifs, g =>
        {
            Assert.EndsWith(".gif", g);
            Assert.True(File.Exists(g));
            Assert.Equal("GIF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(g), 0, 3));
            // Cutting the last four characters removes ".gif", so "x.gif" leads to its still frame
            // "x.png" in the same directory.
            using var frame = SKBitmap.Decode(g[..^4] + ".png");
            Assert.NotNull(frame);
        });
        // A GIF is stored from its one answer: no second request, and nothing logged as an error.
        Assert.DoesNotContain(t.App.Logs, l => l.Level == LogLevel.Error);
        // Equal counts with and without Distinct mean that no picture address was asked for twice.
        Assert.Equal(t.Requests("/ipfs/").Count, t.Requests("/ipfs/").Distinct().Count());
        // The grid's per-cell trace is a debug line, off by default.
        Assert.DoesNotContain(t.App.LogLines(), l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+ : \d+$"));

        var jpegs = list.Where(p => p.Contains(t.Samples.LargeImages.Address)).ToList();
        Assert.NotEmpty(jpegs);
        foreach (var j in jpegs)
        {
            using var png = SKBitmap.Decode(j);
            // The longer side is brought to 512 and the ratio is kept; the same 2:1 shape gives 64
            // by 32 in the reduced copy checked below.
            Assert.Equal((512, 256), (png.Width, png.Height));
        }
        // ipfs:// image URLs went through the node's gateway; the cache names come from the chain's URL.
        Assert.NotEmpty(t.Requests("/ipfs/"));
        // The cached images get their reduced copies once the refresh has ended.
        t.App.RunUntil(() => jpegs.All(j => File.Exists(t.Parts.StorePaths.ContractMiniSizeDirPath(t.Samples.LargeImages.Address, 32) + Path.GetFileName(j))));
        using var small = SKBitmap.Decode(t.Parts.StorePaths.ContractMiniSizeDirPath(t.Samples.LargeImages.Address, 64) + Path.GetFileName(jpegs[0]));
        Assert.Equal((64, 32), (small.Width, small.Height));
    }

    [Fact]
    public void A_restart_shows_the_cached_grid_without_any_request_and_the_picker_shows_the_other_owners_cache()
    {
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        // Bob is added after Alice and is therefore the current owner, which is why the restart is
        // expected to show his pictures.
        t.AddOwner(Bob(t));
        t.AddCollection(t.Samples.Ownable.Address);
        int bobs = t.Parts.StorePaths.ImagePathList(Bob(t)).Count;
        int alices = t.Parts.StorePaths.ImagePathList(t.Alice).Count;
        Assert.True(bobs > 0 && alices > 0);

        t.Restart();
        // The record is cleared before the app runs on, so any request made while laying out the
        // grid would be seen.
        t.Node.ClearRequests();
        t.App.RunUntil(() => t.App.HasLog("Grid laid out: every picture has its place"), 3000, $"cells {t.Parts.GridInit.SpawnedObjects.Count} of {bobs}; owner {t.Parts.Preferences.GetString("OwnerAddress") == Bob(t)}; " + string.Join("|", t.App.LogLines().TakeLast(5)));
        Assert.Equal(bobs, t.Parts.GridInit.SpawnedObjects.Count);
        Assert.Empty(t.Node.Requests);
        Assert.All(t.Parts.GridInit.SpawnedObjects, c => Assert.NotNull(c.Live!.Find("Image")!.Image!.Texture));

        // Switching owner takes three steps in this order: the preference is stored first, since
        // the two grid calls after it have to read the new owner.
        t.Parts.Preferences.SetString("OwnerAddress", t.Alice);
        t.Parts.GridInit.ImagePosition(t.Parts.GridInit.ColumnCount);
        t.Parts.SquareGrid.GridRedisplay(t.Parts.GridInit.ColumnCount);
        // The same line is already in the log from the restart, so a plain HasLog would be true at
        // once. Counting the lines and waiting for one more ties the wait to this second layout.
        int logs = t.App.LogLines().Count(l => l == "Grid laid out: every picture has its place");
        t.App.RunUntil(() => t.App.LogLines().Count(l => l == "Grid laid out: every picture has its place") > logs);
        Assert.Equal(alices, t.Parts.GridInit.SpawnedObjects.Count);
        Assert.Empty(t.Node.Requests);
    }

    [Fact]
    public void Pruning_drops_a_token_the_owner_gave_away()
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        t.AddAliceWith(orbs.Address);
        // A token without an image would not be in the picture list, and giving it away would not
        // change the count.
        var token = orbs.TokensOf(t.Alice).First(tok => tok.ImageUrl != null);
        int before = t.Parts.StorePaths.ImagePathList(t.Alice).Count;
        t.Node.Transfer(orbs.Address, token.TokenId, t.Samples.Strangers[0]);
        t.RefreshOwner();
        t.WaitForRefresh();
        // Here the walk is complete, so a token missing from the owner's share is known to be
        // gone, and exactly one picture leaves the list.
        Assert.Equal(before - 1, t.Parts.StorePaths.ImagePathList(t.Alice).Count);
    }

    [Fact]
    public void After_a_mint_closing_a_panel_30_seconds_on_starts_an_update_refresh_that_adds_the_image()
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        t.AddAliceWith(orbs.Address);
        int before = t.Parts.StorePaths.ImagePathList(t.Alice).Count;
        // The mint happens on the node alone; the app can learn of it only through its transaction
        // check.
        t.Node.Mint(orbs.Address, t.Alice);

        // Within the first 30 s closing a panel starts no check.
        t.App.Tap(t.Parts.ButtonInit.UnderButtons[0]);
        // The first tap opens the panel and this one closes it; closing is what may start the
        // check.
        t.App.Tap(t.Parts.ButtonInit.UnderButtons[0]);
        t.App.RunFrames(5);
        Assert.DoesNotContain("Checking the last transaction", t.App.LogLines());

        t.App.RunUntil(() => t.Parts.LastTransaction.ElapsedTime >= 30, 4000);
        t.App.Tap(t.Parts.ButtonInit.UnderButtons[0]);
        t.App.Tap(t.Parts.ButtonInit.UnderButtons[0]);
        t.App.RunUntil(() => t.App.HasLog("Checking the last transaction"), 100);
        t.App.RunUntil(() => t.App.HasLog($"Collection {orbs.Address} changed since the last check"), 600);
        // The kind must be Update, which shows that the transaction check started this refresh and
        // not a request by the user.
        t.App.RunUntil(() => t.Parts.RefreshCoordinator.RefreshKind == RefreshKind.Update, 100);
        t.App.RunUntil(() => t.Idle, 6000);
        // Exactly one more picture proves that the update added the minted token and kept the
        // earlier ones.
        Assert.Equal(before + 1, t.Parts.StorePaths.ImagePathList(t.Alice).Count);
    }
}
