using Vitrine.Node;

namespace Vitrine.Tests.Chain;

public class DownloadQueueTests
{
    /// <summary>
    /// Three image hosts (the chain's node and two more, opened to token URLs as the node is),
    /// each holding its first sixteen answers back, one host holding most of the pictures: the
    /// queue runs 24 at once, never a seventeenth against one host (the node counts what it
    /// answers at once), and starts the rest as answers come in, in queue order per host.
    /// </summary>
    [Fact]
    public async Task Downloads_run_24_at_once_and_at_most_16_per_host()
    {
        await using var b = await LocalNode.StartAsync();
        await using var c = await LocalNode.StartAsync();
        var hosts = new[] { b, c };
        using var t = NodeApp.Start(options: o => o.LocalImageOrigins = [.. o.LocalImageOrigins!, b.BaseUrl, c.BaseUrl]);
        string alice = t.Samples.Owners[0].Address;
        var empty = t.Samples.Empty;
        var tiles = t.Samples.Big;
        t.AddOwner(alice);
        const int Pictures = 40;
        for (int i = 0; i < Pictures; i++)
        {
            // The first 20 on one gateway, then the chain's node and the other gateway in turn;
            // the padded ids keep the chain's order (byte order) the order of minting.
            var host = i < 20 ? b : new[] { t.Node, c }[i % 2];
            t.Node.Mint(empty.Address, alice, tokenId: "q" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), imageUrl: host.BaseUrl + "/img/" + tiles.Slug + "/" + tiles.Tokens[i].TokenId + ".png");
        }
        var slow = Fault.Slow(TimeSpan.FromSeconds(2)).For(WebImageLoader.MaxPerHost);
        foreach (var host in new[] { t.Node, b, c })
        {
            host.SetFault("/img/", slow);
        }
        t.Node.ClearRequests();
        t.EnterCollection(empty.Address);

        var wil = t.Parts.WebImageLoader;
        int Seen() => t.Requests("/img/").Count + hosts.Sum(h => h.Requests.Count);
        t.App.RunUntil(() => Seen() == WebImageLoader.MaxConcurrent, 3000, "24 downloads under way");
        for (int f = 0; f < 30; f++)
        {
            t.App.RunFrames();
            System.Threading.Thread.Sleep(2);
            Assert.True(wil.Running <= WebImageLoader.MaxConcurrent);
        }
        // The held-back answers have not come yet: exactly 24 were sent, the busiest host's sixteen
        // and the other hosts' first eight between them.
        Assert.Equal(WebImageLoader.MaxConcurrent, Seen());
        Assert.Equal(WebImageLoader.MaxPerHost, b.Requests.Count);
        Assert.Equal(WebImageLoader.MaxPerHost, b.PeakInFlight);
        Assert.Equal(WebImageLoader.MaxConcurrent, wil.Running);

        t.WaitForRefresh();
        Assert.Equal(Pictures, t.Parts.StorePaths.ImagePathList(alice).Count(p => p.Contains(empty.Address)));
        Assert.Equal(WebImageLoader.MaxPerHost, b.PeakInFlight);
        // Per host the downloads started in the order they were queued (the chain's order), and
        // each host was asked for exactly its images.
        foreach (var host in new[] { t.Node, b, c })
        {
            bool Here(Download d) => d.Url.StartsWith(host.BaseUrl + "/", StringComparison.Ordinal);
            Assert.Equal(wil.RequestList.Where(Here), wil.StartedList.Where(Here));
            var sent = host.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith("/img/", StringComparison.Ordinal));
            Assert.Equal(wil.RequestList.Where(Here).Select(d => d.Url[host.BaseUrl.Length..]).Order(), sent.Order());
        }
    }

    [Fact]
    public void A_download_that_cannot_be_stored_still_ends_so_the_refresh_completes()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        var empty = t.Samples.Empty;
        t.AddOwner(alice);
        t.Node.Mint(empty.Address, alice, imageUrl: "ftp://example/nope.png");
        t.Node.Mint(empty.Address, alice, imageUrl: t.Node.BaseUrl + "/img/missing/x.png");
        t.Node.Mint(empty.Address, alice);
        t.Node.SetFault("/img/" + empty.Slug + "/", Fault.Truncated().For(2));
        t.AddCollection(empty.Address);
        Assert.Contains(t.App.Logs, l => l.Message.Contains("is not http, https or ipfs", StringComparison.Ordinal));
        // None could be stored, so none is listed: a list never names a file that is not there.
        Assert.DoesNotContain(t.Parts.StorePaths.ImagePathList(alice), p => p.Contains(empty.Address));
    }

    [Fact]
    public void A_cache_file_that_cannot_be_written_is_logged_and_the_refresh_still_completes()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        var empty = t.Samples.Empty;
        t.AddOwner(alice);
        string url = t.Node.BaseUrl + "/img/" + t.Samples.Ownable.Slug + "/" + Path.GetFileName(t.Samples.Ownable.Tokens[0].ImageUrl!);
        t.Node.Mint(empty.Address, alice, imageUrl: url);
        // Something that is not a file already sits where the picture would go, as on a broken disk.
        string segment = url[(url.LastIndexOf('/') + 1)..];
        string blocked = t.Parts.StorePaths.ContractDirPath(empty.Address) + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(segment + "_1")).Replace('/', '_') + ".png";
        Directory.CreateDirectory(blocked);
        t.AddCollection(empty.Address);
        Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed to fetch image: ", StringComparison.Ordinal) && l.Message.EndsWith(blocked, StringComparison.Ordinal));
        // A picture that could not be stored is not listed: the list never names a missing file.
        Assert.DoesNotContain(t.Parts.StorePaths.ImagePathList(alice), p => p.Contains(empty.Address));
        t.App.RunUntil(() => t.App.HasLog("Grid laid out: every picture has its place"));
    }
}
