using System.Diagnostics;
using System.Globalization;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Bench;

/// <summary>
/// The owner refresh of one collection, side by side with plain clients in the same run: for each
/// picture count and host count, the app's refresh, a client that walks the same pages and fetches
/// the pictures 16 at a time, and the same client writing the files as the app stores them.
/// With --busy N the image hosts answer 429 (Retry-After 1 s) to what comes beyond N at once
/// while the app refreshes (not for the plain clients).
/// Usage: refresh [--latency 80ms] [--bandwidth 2MB/s] [--counts 305,5000] [--hosts 1,2] [--busy N]
/// </summary>
public static class RefreshScenario
{
    private const int PlainParallel = 16;

    public static int Run(string[] args)
    {
        var latency = TimeSpan.Zero;
        long bandwidth = 0;
        int[] counts = [305, 5000];
        int[] hosts = [1, 2];
        int? busy = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--latency" when i + 1 < args.Length && PaceText.TryParseDuration(args[i + 1], out var l):
                    latency = l;
                    i++;
                    break;
                case "--bandwidth" when i + 1 < args.Length && PaceText.TryParseBandwidth(args[i + 1], out var b):
                    bandwidth = b;
                    i++;
                    break;
                case "--counts" when i + 1 < args.Length:
                    counts = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--busy" when i + 1 < args.Length:
                    busy = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--hosts" when i + 1 < args.Length:
                    hosts = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    break;
                default:
                    Console.Error.WriteLine($"refresh: unknown argument {args[i]}; usage: refresh [--latency 80ms] [--bandwidth 2MB/s] [--counts 305,5000] [--hosts 1,2] [--busy N]");
                    return 2;
            }
        }
        var c = CultureInfo.InvariantCulture;
        var rows = new List<string>
        {
            string.Format(c, "latency {0:F0} ms per request, bandwidth {1} per connection{2}", latency.TotalMilliseconds,
                bandwidth > 0 ? $"{bandwidth / 1024.0 / 1024.0:F1} MiB/s" : "unlimited", busy is { } limit ? $", 429 beyond {limit} at once during the app's refresh" : ""),
            "| pictures | hosts | app refresh s | plain 16 s | plain 16 + files s | app / plain+files | pages | first picture asked s | peak per host | 429s |",
            "|---:|---:|---:|---:|---:|---:|---:|---:|---|---:|",
        };
        foreach (int n in counts)
        {
            foreach (int h in hosts)
            {
                var r = Once(n, h, latency, bandwidth, busy);
                rows.Add(string.Format(c, "| {0} | {1} | {2:F2} | {3:F2} | {4:F2} | {5:F2} | {6} | {7:F2} | {8} | {9} |",
                    n, h, r.App, r.Plain, r.PlainFiles, r.App / r.PlainFiles, r.Pages, r.FirstPicture, r.Peaks, r.Refused));
                Console.WriteLine(rows[^1]);
            }
        }
        Console.WriteLine();
        Console.WriteLine(string.Join(Environment.NewLine, rows));
        return 0;
    }

    private sealed record Result(double App, double Plain, double PlainFiles, int Pages, double FirstPicture, string Peaks, int Refused);

    private static Result Once(int count, int hostCount, TimeSpan latency, long bandwidth, int? busy)
    {
        string dir = Scenarios.TempDir();
        var options = new NodeOptions { Latency = latency, Bandwidth = bandwidth };
        var nodes = Enumerable.Range(0, hostCount).Select(i => LocalNode.StartAsync(options with { Seed = 1 }).GetAwaiter().GetResult()).ToList();
        var chain = nodes[0];
        try
        {
            string alice = chain.Samples.Owners[0].Address;
            var collection = chain.Samples.Empty;
            string slug = chain.Samples.Big.Slug;
            var pictures = new List<string>();
            for (int i = 0; i < count; i++)
            {
                string url = $"{nodes[i % hostCount].BaseUrl}/img/{slug}/b{i}.png";
                chain.Mint(collection.Address, alice, imageUrl: url);
                pictures.Add(url);
            }
            // Every picture drawn once before anything is timed: the node keeps them.
            PlainFetch(null, pictures, null);

            // Token URLs naming the nodes are opened to the app, as for a node on the user's network; no discovery, so only this collection is walked.
            var appOptions = new AppOptions
            {
                Lcd = chain.LcdBaseUrl,
                Fcd = chain.FcdBaseUrl,
                IpfsGateways = nodes.Select(x => x.IpfsGatewayUrl).ToList(),
                LocalImageOrigins = nodes.Select(x => x.BaseUrl).ToList(),
                AutoDiscover = false,
            };
            appOptions.Owners.Add(alice);
            var platform = new HeadlessPlatform(540, 960) { Paced = true };
            var app = VitrineApp.Build(appOptions, platform, new RealClock(), dir);
            var input = (StartupInput)app.Host.Components.Last(x => x is StartupInput);
            while (!input.Done)
            {
                app.Host.RunFrame();
                platform.WaitForNextFrame(90);
            }
            app.Parts.CollectionRegistry.ContractRegistration(collection.Address);
            app.Parts.FileOperator.MakeContractDir(collection.Address);
            app.Parts.FileOperator.MakeContractFile(collection.Address);
            app.Parts.FileOperator.MakeNextUrlFilePath(collection.Address);
            foreach (var node in nodes)
            {
                node.ClearRequests();
                node.ResetLoad();
                if (busy is { } above)
                {
                    // The chain's pages share the host: the switch counts them too, as a real rate limit would.
                    node.SetTooManyRequests(above, TimeSpan.FromSeconds(1));
                }
            }
            double firstPicture = -1;
            var wall = Stopwatch.StartNew();
            app.Parts.RefreshCoordinator.RequestOwnerRefresh();
            while (app.Parts.RefreshCoordinator.RefreshKind != RefreshKind.None && wall.Elapsed < TimeSpan.FromMinutes(10))
            {
                app.Host.RunFrame();
                if (firstPicture < 0 && app.Parts.WebImageLoader.StartedList.Count > 0)
                {
                    firstPicture = wall.Elapsed.TotalSeconds;
                }
                platform.WaitForNextFrame(90);
            }
            double appSeconds = wall.Elapsed.TotalSeconds;
            int listed = app.Parts.StorePaths.ImagePathList(alice).Count;
            if (listed != count)
            {
                Console.WriteLine($"warning: the app listed {listed} of {count} pictures");
            }
            string peaks = string.Join(" / ", nodes.Select(x => x.PeakInFlight.ToString(CultureInfo.InvariantCulture)));
            int refused = nodes.Sum(x => x.TooManyRequestsSent);
            foreach (var node in nodes)
            {
                node.ClearTooManyRequests();
            }
            string statePrefix = "/cosmwasm/wasm/v1/contract/" + collection.Address + "/state";
            var pages = chain.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith(statePrefix, StringComparison.Ordinal) && !p.Contains("reverse", StringComparison.Ordinal))
                .Select(p => chain.BaseUrl + p).ToList();

            double plain = PlainFetch(pages, pictures, null);
            string files = Path.Combine(dir, "plain");
            Directory.CreateDirectory(files);
            double plainFiles = PlainFetch(pages, pictures, files);
            return new Result(appSeconds, plain, plainFiles, pages.Count, firstPicture, peaks, refused);
        }
        finally
        {
            foreach (var node in nodes)
            {
                node.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The floor: the pages one after another, as a walk must, each page's share of the pictures
    /// handed to <see cref="PlainParallel"/> fetchers as soon as the page is read. With a folder,
    /// each picture is also stored there as the app stores it (scaled still, PNG).
    /// </summary>
    private static double PlainFetch(IReadOnlyList<string>? pages, IReadOnlyList<string> pictures, string? folder)
    {
        using var http = new HttpClient();
        var queue = System.Threading.Channels.Channel.CreateUnbounded<(int Index, string Url)>();
        int failed = 0;
        var sw = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, PlainParallel).Select(_ => Task.Run(async () =>
        {
            await foreach (var (index, url) in queue.Reader.ReadAllAsync())
            {
                try
                {
                    var bytes = await http.GetByteArrayAsync(url);
                    if (folder != null && ImageStore.SaveStill(bytes, Path.Combine(folder, index.ToString(CultureInfo.InvariantCulture) + ".png")).Error != null)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToArray();
        int pageCount = pages?.Count ?? 0;
        int perPage = pageCount == 0 ? pictures.Count : (pictures.Count + pageCount - 1) / pageCount;
        int handed = 0;
        void Hand(int upTo)
        {
            for (; handed < Math.Min(upTo, pictures.Count); handed++)
            {
                queue.Writer.TryWrite((handed, pictures[handed]));
            }
        }
        for (int p = 0; p < pageCount; p++)
        {
            _ = http.GetByteArrayAsync(pages![p]).GetAwaiter().GetResult();
            Hand((p + 1) * perPage);
        }
        Hand(pictures.Count);
        queue.Writer.Complete();
        Task.WaitAll(workers);
        if (failed > 0)
        {
            Console.WriteLine($"plain client: {failed} of {pictures.Count} pictures failed");
        }
        return sw.Elapsed.TotalSeconds;
    }
}
