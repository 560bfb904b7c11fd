using Vitrine.Node;

namespace Vitrine.Tests.Chain;

[Collection(AppCollection.Name)]
public class DownloadQueueTests
{
    [Fact]
    public void Ten_images_start_three_one_per_frame_then_in_batches_as_every_third_download_ends()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        var empty = t.Samples.Empty;
        t.AddOwner(alice);
        for (int i = 0; i < 10; i++)
        {
            t.Node.Mint(empty.Address, alice);
        }
        t.Node.SetFault("/img/", Fault.Slow(TimeSpan.FromMilliseconds(150)));
        t.EnterCollection(empty.Address);

        var wil = WebImageLoader.WIL;
        int Requested() => wil.requestedPathDict.TryGetValue(alice, out var r) ? r.Count : 0;
        t.App.RunUntil(() => wil.requestPathList.Count == 10, 3000, "ten images queued");
        Assert.Equal(0, Requested());

        var started = new List<int>();
        var ended = new List<int>();
        while (!NodeApp.Idle || started.Count == 0)
        {
            ended.Add(wil.endCount);
            t.App.RunFrames();
            started.Add(Requested());
            System.Threading.Thread.Sleep(1);
            Assert.True(started.Count < 5000, "the refresh did not end");
        }
        Assert.Equal([1, 2, 3], started.Take(3));
        for (int f = 3; f < started.Count && started[f - 1] < 10; f++)
        {
            Assert.True(started[f] == Math.Min(10, 3 * (ended[f] / 3) + 3), $"frame {f}: {started[f]} started with {ended[f]} ended");
        }
        Assert.Equal(10, started[^1]);
        Assert.Equal(10, Path.ImagePathList(alice).Count(p => p.Contains(empty.Address)));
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
        Assert.Equal(3, Path.ImagePathList(alice).Count(p => p.Contains(empty.Address)));
    }

    [Fact]
    public void A_cache_file_that_cannot_be_written_is_logged_and_the_refresh_still_completes()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        var empty = t.Samples.Empty;
        t.AddOwner(alice);
        string url = t.Node.BaseUrl + "/img/" + t.Samples.Ownable.Slug + "/" + System.IO.Path.GetFileName(t.Samples.Ownable.Tokens[0].ImageUrl!);
        t.Node.Mint(empty.Address, alice, imageUrl: url);
        // Something that is not a file already sits where the picture would go, as on a broken disk.
        string segment = url[(url.LastIndexOf('/') + 1)..];
        string blocked = Path.ContractDirPath(empty.Address) + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(segment + "_1")).Replace('/', '_') + ".png";
        Directory.CreateDirectory(blocked);
        t.AddCollection(empty.Address);
        Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed to fetch image: ", StringComparison.Ordinal) && l.Message.EndsWith(blocked, StringComparison.Ordinal));
        Assert.Equal([blocked], Path.ImagePathList(alice).Where(p => p.Contains(empty.Address)));
        t.App.RunUntil(() => t.App.HasLog("グリッドコルーチンが完了"));
    }
}
