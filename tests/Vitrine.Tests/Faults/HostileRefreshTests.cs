using Vitrine.Node;

namespace Vitrine.Tests.Faults;

/// <summary>
/// Collections whose state or image URLs are written to break the refresh: one row each. Every
/// row: the refresh ends, says what went wrong, and loses none of what the owner had.
/// </summary>
public class HostileRefreshTests
{
    private sealed record Row(Action<NodeApp> Act, Action<NodeApp> Check);

    /// <summary>Adds the big collection, sets its state pages to the trap and refreshes the owner.</summary>
    private static void RefreshIntoTrap(NodeApp t, PagingTrap trap, int maxFrames = 6000)
    {
        var big = t.Samples.Big;
        t.AddCollection(big.Address);
        t.Node.SetPagingTrap(big.Address, trap);
        t.Node.ClearRequests();
        t.RefreshOwner();
        t.WaitForRefresh(maxFrames);
    }

    private static List<string> Listed(NodeApp t, string contract) =>
        t.Parts.StorePaths.ImagePathList(t.Alice).Where(p => p.Contains(contract, StringComparison.Ordinal)).ToList();

    private static int Held(NodeApp t, SampleCollection c) => c.TokensOf(t.Alice).Count(k => k.ImageUrl != null);

    /// <summary>The first page of a new collection answers 200 with something that is no state page; its name is found.</summary>
    private static Row FirstPageIs(Fault fault) => new(
        t =>
        {
            var orbs = t.Samples.Ownable;
            string first = NodeApp.StatePath(orbs.Address);
            t.Node.SetFault(first + "?pagination.reverse", Fault.Slow(TimeSpan.Zero));
            t.Node.SetFault(first, fault.For(1));
            t.EnterCollection(orbs.Address);
            t.WaitForRefresh();
        },
        t =>
        {
            var orbs = t.Samples.Ownable;
            Assert.Equal("Completed with errors: 1 page failed", t.Parts.BoardInit.NoteTextValue);
            Assert.Contains(orbs.Address, t.Parts.CollectionRegistry.ContractAddressList());
            Assert.Empty(Listed(t, orbs.Address));
            // The next refresh asks again and gets the images.
            t.Node.ClearFaults();
            t.RefreshOwner();
            t.WaitForRefresh();
            Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
            Assert.Equal(Held(t, orbs), Listed(t, orbs.Address).Count);
        });

    private static readonly Dictionary<string, Row> s_rows = new()
    {
        // Different URLs ending in the same segment (ipfs://CID/image.png): one cache file each,
        // and the count does not wait for a twin the queue would skip.
        ["twin file names"] = new(
            t =>
            {
                var empty = t.Samples.Empty;
                foreach (var folder in new[] { "a", "b", "c" })
                {
                    t.Node.Mint(empty.Address, t.Alice, imageUrl: t.Node.TwinImageUrl(folder));
                }
                t.Node.Mint(empty.Address, t.Alice, imageUrl: t.Node.TwinImageUrl("d", "unique.png"));
                t.AddCollection(empty.Address);
            },
            t =>
            {
                var empty = t.Samples.Empty;
                var listed = Listed(t, empty.Address);
                Assert.Equal(4, listed.Count);
                Assert.All(listed, p => Assert.True(File.Exists(p), p));
                var pictures = listed.Select(p => Convert.ToBase64String(File.ReadAllBytes(p))).ToList();
                Assert.Equal(4, pictures.Distinct().Count());
                // A URL that collides with no other keeps the name caches have always had.
                Assert.Contains(t.Parts.StorePaths.ContractDirPath(empty.Address) + Convert.ToBase64String("unique.png_1"u8.ToArray()) + ".png", listed);
                Assert.Equal(4, t.Requests("/twins/").Count);
            }),

        // Every page names a new key: the walk stops at the page limit, as failed, with a
        // notice; the collection keeps its images and its page list, written at most once.
        ["endless next_key"] = new(
            t => RefreshIntoTrap(t, PagingTrap.Endless, RefreshCoordinator.MaxPagesPerWalk * 4),
            t =>
            {
                var big = t.Samples.Big;
                Assert.Equal($"Completed with errors: 1 collection stopped after {RefreshCoordinator.MaxPagesPerWalk} pages", t.Parts.BoardInit.NoteTextValue);
                Assert.Equal(RefreshCoordinator.MaxPagesPerWalk, t.Requests(NodeApp.StatePath(big.Address)).Count);
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
                Assert.Equal(3, FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)).Count);
            }),

        // The pages name two keys in turn: the walk ends at the first key met again.
        ["next_key cycle"] = new(
            t => RefreshIntoTrap(t, PagingTrap.Cycle),
            t =>
            {
                var big = t.Samples.Big;
                Assert.Equal(3, t.Requests(NodeApp.StatePath(big.Address)).Count);
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
                Assert.StartsWith("Completed with errors: ", t.Parts.BoardInit.NoteTextValue);
            }),

        // An empty first page of a collection that had tokens is a failed page; only a second
        // refresh that finds it empty too prunes its images.
        ["empty first page of a collection that had tokens"] = new(
            t =>
            {
                var big = t.Samples.Big;
                t.AddCollection(big.Address);
                t.Node.SetEmptyPagesFrom(big.Address, 1);
                t.RefreshOwner();
                t.WaitForRefresh();
            },
            t =>
            {
                var big = t.Samples.Big;
                Assert.Equal("Completed with errors: 1 page failed", t.Parts.BoardInit.NoteTextValue);
                Assert.Contains(big.Address, t.Parts.RefreshCoordinator.FailedContractList);
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
                t.RefreshOwner();
                t.WaitForRefresh();
                Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
                Assert.Empty(Listed(t, big.Address));
                // Tokens again: the next empty answer is doubted again.
                t.Node.ClearPagingTrap(big.Address);
                t.RefreshOwner();
                t.WaitForRefresh();
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
                t.Node.SetEmptyPagesFrom(big.Address, 1);
                t.RefreshOwner();
                t.WaitForRefresh();
                Assert.Equal("Completed with errors: 1 page failed", t.Parts.BoardInit.NoteTextValue);
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
            }),

        // A page the node's own next_key led to cannot be empty: the walk goes on at the stored
        // pages and the collection keeps its images.
        ["empty page behind a next_key"] = new(
            t =>
            {
                var big = t.Samples.Big;
                t.AddCollection(big.Address);
                t.Node.SetEmptyPagesFrom(big.Address, 3);
                t.RefreshOwner();
                t.WaitForRefresh();
            },
            t =>
            {
                var big = t.Samples.Big;
                Assert.StartsWith("Completed with errors: ", t.Parts.BoardInit.NoteTextValue);
                Assert.Contains(big.Address, t.Parts.RefreshCoordinator.FailedContractList);
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
            }),

        ["first page is HTML"] = FirstPageIs(Fault.Malformed("<html><body>502 Bad Gateway</body></html>")),
        ["first page is null"] = FirstPageIs(Fault.Malformed("null")),
        ["first page is cut JSON"] = FirstPageIs(Fault.Malformed()),

        // The node goes away after the first page: the refresh says pages failed instead of
        // "Completed", and the next one fetches the rest.
        ["node dies mid-load"] = new(
            t =>
            {
                var big = t.Samples.Big;
                t.Node.SetFault(NodeApp.StatePath(big.Address) + "?pagination.key", Fault.Reset());
                t.EnterCollection(big.Address);
                t.WaitForRefresh();
            },
            t =>
            {
                var big = t.Samples.Big;
                Assert.Equal("Completed with errors: 1 page failed", t.Parts.BoardInit.NoteTextValue);
                Assert.Contains(big.Address, t.Parts.RefreshCoordinator.FailedContractList);
                Assert.InRange(Listed(t, big.Address).Count, 1, Held(t, big) - 1);
                t.Node.ClearFaults();
                t.RefreshOwner();
                t.WaitForRefresh();
                Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
                Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
            }),
    };

    public static TheoryData<string> Rows => new(s_rows.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_collection_ends_the_refresh_with_what_went_wrong(string attack)
    {
        var row = s_rows[attack];
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        row.Act(t);
        t.App.RunUntil(() => t.Idle, 6000, "the refresh to end");
        row.Check(t);
        Assert.True(t.Idle);
        Assert.Equal([t.Alice], t.Parts.OwnerInit.OwnerAddressList());
    }

    [Fact]
    public void The_notice_of_a_refresh_with_failed_pages_says_how_many()
    {
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        var big = t.Samples.Big;
        t.AddCollection(big.Address);
        var stored = FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address));
        foreach (var u in stored)
        {
            t.Node.SetFault(u[t.Node.LcdBaseUrl.Length..], Fault.Status(503));
        }
        t.RefreshOwner();
        t.WaitForRefresh();
        Assert.Equal($"Completed with errors: {stored.Count} pages failed", t.Parts.BoardInit.NoteTextValue);
        Assert.Equal(stored, FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)));
        Assert.Equal(Held(t, big), Listed(t, big.Address).Count);
    }
}
