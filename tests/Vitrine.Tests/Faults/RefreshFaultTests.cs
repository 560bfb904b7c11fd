using Vitrine.Node;

namespace Vitrine.Tests.Faults;

/// <summary>
/// Faults a real machine and a real chain produce, one row each, against a store that holds an
/// owner with an unaffected collection. Every row: the refresh ends, no registered owner or
/// collection and no listed image of the unaffected collection is lost, and the app still
/// takes input.
/// </summary>
public class RefreshFaultTests
{
    private sealed record Row(Action<NodeApp> Act, Action<NodeApp> Check, bool DataDirNamedPng = false);

    private static string Bob(NodeApp t) => t.Samples.Owners[1].Address;

    private static List<string> Listed(NodeApp t, string contract) =>
        t.Parts.StorePaths.ImagePathList(t.Alice).Where(p => p.Contains(contract, StringComparison.Ordinal)).ToList();

    /// <summary>The cache path of alice's first token with an image in a collection, as the app names it.</summary>
    private static (string Url, string Path) FirstImage(NodeApp t, SampleCollection c)
    {
        var token = c.TokensOf(t.Alice).Where(k => k.ImageUrl != null).OrderBy(k => k.TokenId, StringComparer.Ordinal).First();
        string url = token.ImageUrl!;
        string seg = url[(url.LastIndexOf('/') + 1)..];
        string name = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(seg + "_1")).Replace('/', '_');
        return (url, t.Parts.StorePaths.ContractDirPath(c.Address) + name + ".png");
    }

    private static readonly Dictionary<string, Row> s_rows = new()
    {
        // A collection entered while the owner refresh's downloads still run: the old downloads
        // are saved but never counted into the new refresh, which ends on its own count.
        ["overlapping refreshes"] = new(
            t =>
            {
                t.Node.SetFault("/img/" + t.Samples.Big.Slug + "/", Fault.Slow(TimeSpan.FromMilliseconds(400)));
                t.EnterCollection(t.Samples.Big.Address);
                var wil = t.Parts.WebImageLoader;
                t.App.RunUntil(() => wil.Running > 0, 3000, "downloads under way");
                var large = t.Samples.LargeImages;
                t.Parts.RefreshCoordinator.RequestCollection(large.Address, RefreshKind.Contract, lookUpName: true);
                string alice = t.Alice;
                for (int f = 0; f < 6000 && !t.Idle; f++)
                {
                    t.App.RunFrames();
                    int requested = wil.RequestedPathDict.TryGetValue(alice, out var r) ? r.Count : 0;
                    Assert.True(wil.OwnerEndCount <= requested, $"Loaded:{wil.OwnerEndCount} above Requested:{requested}");
                    Assert.True(wil.EndCount <= wil.RequestList.Count, "an old download counted into the new refresh");
                    System.Threading.Thread.Sleep(1);
                }
            },
            t =>
            {
                Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
                Assert.Equal(t.Samples.LargeImages.TokensOf(t.Alice).Count(k => k.ImageUrl != null), Listed(t, t.Samples.LargeImages.Address).Count);
                // What the replaced refresh had in flight was still saved and listed.
                Assert.NotEmpty(Listed(t, t.Samples.Big.Address));
            }),

        // The store refuses a write at the end of the refresh (here: a directory sits where
        // bob's image list goes, as a read-only or full disk refuses it).
        ["store cannot be written"] = new(
            t =>
            {
                t.AddOwner(Bob(t));
                string list = t.Parts.StorePaths.OwnerFilePath(Bob(t));
                File.Delete(list);
                Directory.CreateDirectory(list);
                t.RefreshOwner();
                t.WaitForRefresh();
            },
            t =>
            {
                Assert.Equal(RefreshCoordinator.StoreFailureNotice, t.Parts.BoardInit.NoteTextValue);
                Assert.Single(t.App.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("The image store cannot be written", StringComparison.Ordinal));
                t.App.RunFrames(90);
                Assert.Single(t.App.Logs, l => l.Level == LogLevel.Error);
            }),

        // The store refuses a new owner's files (here: a file stands where the owners' image
        // lists' directory belongs): the entry says so, and the current owner stays.
        ["store refuses a new owner"] = new(
            t =>
            {
                string owners = t.Parts.StorePaths.OwnersDirPath().TrimEnd('/');
                Directory.Move(owners, owners + ".away");
                File.WriteAllText(owners, "");
                try
                {
                    t.EnterOwner(Bob(t));
                    t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == OwnerInput.NotSavedNotice, 600, "the owner entry's notice");
                }
                finally
                {
                    File.Delete(owners);
                    Directory.Move(owners + ".away", owners);
                }
            },
            t =>
            {
                Assert.Equal(OwnerInput.NotSavedNotice, t.Parts.BoardInit.NoteTextValue);
                Assert.Equal(t.Alice, t.Parts.Preferences.GetString("OwnerAddress"));
                Assert.DoesNotContain(Bob(t), t.Parts.OwnerInit.OwnerAddressList());
                Assert.Contains(t.App.Logs, l => l.Message.StartsWith($"The owner {Bob(t)} cannot be saved", StringComparison.Ordinal));
            }),

        // A further page answered 200 that is no state page: a failed page, not the end of the
        // collection, so the owner's images on later pages are not pruned.
        ["malformed page"] = new(
            t =>
            {
                var big = t.Samples.Big;
                t.AddCollection(big.Address);
                t.Node.SetFault(NodeApp.StatePath(big.Address) + "?pagination.key", Fault.Malformed("{\"unexpected\":true}").For(1));
                t.RefreshOwner();
                t.WaitForRefresh();
            },
            t =>
            {
                var big = t.Samples.Big;
                Assert.Equal(big.TokensOf(t.Alice).Count(k => k.ImageUrl != null), Listed(t, big.Address).Count);
                Assert.Equal("Completed with errors: 1 page failed", t.Parts.BoardInit.NoteTextValue);
                Assert.Contains(big.Address, t.Parts.RefreshCoordinator.FailedContractList);
            }),

        // An image answer cut off inside a well-framed 200: refused, not cached as half a picture,
        // and asked for again by the next refresh.
        ["truncated image body"] = new(
            t =>
            {
                var (url, _) = FirstImage(t, t.Samples.Big);
                t.Node.SetFault(new Uri(url).AbsolutePath, Fault.Malformed().For(1));
                t.EnterCollection(t.Samples.Big.Address);
                t.WaitForRefresh();
            },
            t =>
            {
                var (url, path) = FirstImage(t, t.Samples.Big);
                Assert.False(File.Exists(path));
                Assert.Equal("Completed with errors: 1 image failed", t.Parts.BoardInit.NoteTextValue);
                t.Node.ClearRequests();
                t.RefreshOwner();
                t.WaitForRefresh();
                Assert.Equal([new Uri(url).AbsolutePath], t.Requests("/img/"));
                Assert.True(File.Exists(path));
                Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
            }),

        // A page list line from the offset paging of older nodes is dropped, not requested (today's nodes answer 400).
        ["offset line in the page list"] = new(
            t =>
            {
                var big = t.Samples.Big;
                t.AddCollection(big.Address);
                string pageList = t.Parts.StorePaths.NextUrlFilePath(big.Address);
                var lines = FileOperator.FileRead(pageList);
                lines.Insert(1, t.Node.LcdBaseUrl + NodeApp.StatePath(big.Address) + "?pagination.offset=100");
                FileOperator.FileOverWrite(lines, pageList);
                t.Node.ClearRequests();
                t.RefreshOwner();
                t.WaitForRefresh();
            },
            t =>
            {
                Assert.DoesNotContain(t.Node.Requests, r => r.PathAndQuery.Contains("offset", StringComparison.Ordinal));
                Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
                Assert.DoesNotContain(FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(t.Samples.Big.Address)), l => l.Contains("offset", StringComparison.Ordinal));
            }),

        // A data directory whose name ends in ".png": the GIF twins still go beside their first frames.
        ["data directory named like a picture"] = new(
            t => t.AddCollection(t.Samples.Animated.Address),
            t =>
            {
                var gifs = Listed(t, t.Samples.Animated.Address);
                Assert.NotEmpty(gifs);
                Assert.All(gifs, g =>
                {
                    Assert.EndsWith(".gif", g);
                    Assert.StartsWith(t.App.StoreRoot, g);
                    Assert.True(File.Exists(g), g);
                });
                Assert.DoesNotContain(t.App.Logs, l => l.Level == LogLevel.Error);
            },
            DataDirNamedPng: true),
    };

    public static TheoryData<string> Rows => new(s_rows.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_refresh_under_a_fault_ends_loses_nothing_and_the_app_takes_input(string fault)
    {
        var row = s_rows[fault];
        string? dir = row.DataDirNamedPng ? Path.Combine(AppHarness.NewTempDirectory(), "dir.png") : null;
        var t = NodeApp.Start(dataDirectory: dir);
        try
        {
            var orbs = t.Samples.Ownable;
            t.AddAliceWith(orbs.Address);
            var unaffected = Listed(t, orbs.Address);
            Assert.NotEmpty(unaffected);

            row.Act(t);
            t.App.RunUntil(() => t.Idle, 6000, "the refresh to end");
            var owners = t.Parts.OwnerInit.OwnerAddressList();
            var collections = t.Parts.CollectionRegistry.ContractAddressList();
            row.Check(t);

            Assert.True(t.Idle, "the refresh ended");
            Assert.Contains(t.Alice, owners);
            Assert.Contains(orbs.Address, collections);
            Assert.Equal(owners, t.Parts.OwnerInit.OwnerAddressList());
            Assert.Equal(collections, t.Parts.CollectionRegistry.ContractAddressList());
            Assert.All(unaffected, p => Assert.Contains(p, t.Parts.StorePaths.ImagePathList(t.Alice)));
            Assert.All(unaffected, p => Assert.True(File.Exists(p), p));

            // The app still takes input: the owner button opens its panel.
            t.Parts.Buttons.HideAll();
            t.App.RunFrames(2);
            Assert.Equal(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
            t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
            Assert.NotEqual(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        }
        finally
        {
            t.Dispose();
            if (dir != null)
            {
                Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
            }
        }
    }

    /// <summary>
    /// Mints before a page boundary move every later page's start key. The page list stays
    /// exactly the pages the last clean walk met, instead of growing by a set per mint.
    /// </summary>
    [Fact]
    public void After_mints_the_page_list_is_exactly_the_pages_the_last_walk_met()
    {
        using var t = NodeApp.Start();
        var big = t.Samples.Big;
        t.AddAliceWith(big.Address);
        string first = NodeApp.StatePath(big.Address);
        for (int i = 0; i < 3; i++)
        {
            // Ids "1000", "1001", ... sort right after "100": before the first page boundary.
            t.Node.Mint(big.Address, t.Alice, tokenId: "100" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "0");
            t.Node.ClearRequests();
            t.RefreshOwner();
            t.WaitForRefresh();
            var walked = t.Requests(first).Where(p => p != first).Select(p => t.Node.LcdBaseUrl + p).ToList();
            Assert.Equal(walked, FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)));
        }
        Assert.Equal(3, FileOperator.FileRead(t.Parts.StorePaths.NextUrlFilePath(big.Address)).Count);
        Assert.Equal(big.TokensOf(t.Alice).Count(k => k.ImageUrl != null) + 3, Listed(t, big.Address).Count);
    }
}
