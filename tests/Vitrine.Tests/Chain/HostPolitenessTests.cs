using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>The download queue against a host that is rate-limited, one that never answers, and one that speaks HTTP/2.</summary>
// One-second time-outs and counts of requests in flight: run apart from the parallel classes, whose load would skew them.
[Collection(AppCollection.Name)]
public class HostPolitenessTests
{
    /// <summary>Mints <paramref name="count"/> tokens for Alice whose pictures all live on <paramref name="host"/>, in the order of minting.</summary>
    private static void MintOn(NodeApp t, LocalNode host, int count)
    {
        var tiles = t.Samples.Big;
        for (int i = 0; i < count; i++)
        {
            t.Node.Mint(t.Samples.Empty.Address, t.Alice, tokenId: "p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture),
                imageUrl: host.BaseUrl + "/img/" + tiles.Slug + "/" + tiles.Tokens[i].TokenId + ".png");
        }
    }

    private static int Pictures(LocalNode host) => host.Requests.Count(r => r.PathAndQuery.StartsWith("/img/", StringComparison.Ordinal));

    /// <summary>
    /// A gateway that refuses whatever comes beyond 8 at once, with Retry-After 1: the queue halves
    /// its share, waits, asks again for what was refused (each once), and raises the share again as
    /// answers come fast; every picture arrives and nothing counts as failed.
    /// </summary>
    [Fact]
    public async Task A_host_answering_429_gets_fewer_requests_and_every_picture_still_comes()
    {
        await using var gateway = await LocalNode.StartAsync(new NodeOptions { Latency = TimeSpan.FromMilliseconds(150) });
        using var t = NodeApp.Start(options: o => o.LocalImageOrigins = [.. o.LocalImageOrigins!, gateway.BaseUrl]);
        t.AddOwner(t.Alice);
        const int Count = 40;
        MintOn(t, gateway, Count);
        gateway.SetTooManyRequests(above: 8, retryAfter: TimeSpan.FromSeconds(1));
        string host = new Uri(gateway.BaseUrl).Authority;
        var wil = t.Parts.WebImageLoader;
        int lowest = int.MaxValue;
        t.EnterCollection(t.Samples.Empty.Address);
        t.App.RunUntil(() => !t.Idle, 600, "the refresh to start");
        t.App.RunUntil(() =>
        {
            lowest = Math.Min(lowest, wil.LimitOf(host));
            return t.Idle;
        }, 30000, "the refresh to end");

        Assert.Equal(Count, t.Parts.StorePaths.ImagePathList(t.Alice).Count(p => p.Contains(t.Samples.Empty.Address)));
        Assert.Equal(0, wil.FailedCount);
        // The first round of 16 met the limit; the back-off halved the share at least once.
        Assert.InRange(gateway.TooManyRequestsSent, 8, Count);
        Assert.InRange(lowest, 1, WebImageLoader.MaxPerHost / 2);
        Assert.Equal(Count + gateway.TooManyRequestsSent, Pictures(gateway));
        Assert.InRange(wil.LimitOf(host), lowest + 1, WebImageLoader.MaxPerHost);
        Assert.Contains(t.App.Logs, l => l.Message.StartsWith("Trying again later (1 of 2): HTTP/1.1 429", StringComparison.Ordinal));
    }

    /// <summary>
    /// A gateway that always refuses: every picture is asked for three times (once and twice
    /// again), then counts as failed, and the refresh ends with errors instead of waiting on it.
    /// </summary>
    [Fact]
    public async Task A_picture_is_tried_again_at_most_twice_then_fails()
    {
        await using var gateway = await LocalNode.StartAsync();
        using var t = NodeApp.Start(options: o => o.LocalImageOrigins = [.. o.LocalImageOrigins!, gateway.BaseUrl]);
        t.AddOwner(t.Alice);
        const int Count = 5;
        MintOn(t, gateway, Count);
        gateway.SetTooManyRequests(above: 0, retryAfter: TimeSpan.Zero);
        t.EnterCollection(t.Samples.Empty.Address);
        t.App.RunUntil(() => !t.Idle, 600, "the refresh to start");
        t.App.RunUntil(() => t.Idle, 30000, "the refresh to end");

        Assert.Equal(Count * (1 + HostLimits.MaxRetries), Pictures(gateway));
        Assert.Equal(Count, t.Parts.WebImageLoader.FailedCount);
        Assert.Equal($"Completed with errors: {Count} images failed", t.Parts.BoardInit.NoteTextValue);
    }

    /// <summary>
    /// A gateway that never answers: the first round goes out together (the node holds all of it),
    /// then after two time-outs in a row the host gets two at once for the rest of the refresh,
    /// each picture is asked for three times at most, and the refresh ends.
    /// </summary>
    [Fact]
    public async Task A_host_that_times_out_twice_gets_two_at_once()
    {
        await using var gateway = await LocalNode.StartAsync();
        using var t = NodeApp.Start(options: o => o.LocalImageOrigins = [.. o.LocalImageOrigins!, gateway.BaseUrl]);
        t.AddOwner(t.Alice);
        const int Count = 3;
        MintOn(t, gateway, Count);
        gateway.SetFault("/img/", Fault.Timeout());
        var wil = t.Parts.WebImageLoader;
        wil.Timeout = 1;
        string host = new Uri(gateway.BaseUrl).Authority;
        t.EnterCollection(t.Samples.Empty.Address);
        t.App.RunUntil(() => !t.Idle, 600, "the refresh to start");
        t.App.RunUntil(() => wil.LimitOf(host) == HostLimits.TimedOutLimit, 30000, "the host to be held down");
        Assert.Equal(Count, gateway.PeakInFlight);
        // The node sees a dropped request leave a moment after the app gave up on it, so the
        // share from here on is read from the queue itself.
        int most = 0;
        t.App.RunUntil(() =>
        {
            most = Math.Max(most, wil.RunningOn(host));
            return t.Idle;
        }, 30000, "the refresh to end");

        Assert.InRange(most, 1, HostLimits.TimedOutLimit);
        Assert.Equal(Count * (1 + HostLimits.MaxRetries), Pictures(gateway));
        Assert.Equal(Count, wil.FailedCount);
        Assert.Equal(HostLimits.TimedOutLimit, wil.LimitOf(host));
    }
}
