using System.Diagnostics;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Bench;

/// <summary>Scenarios that drive the whole app frame by frame and time every frame.</summary>
public static class Scenarios
{
    public static string TempDir()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vitrine-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    // Real bech32 addresses: the app skips store lines that are not Terra Classic addresses.
    public static readonly string BenchOwner = BenchAddress("bench owner", 20);
    public static readonly string BenchContract = BenchAddress("bench collection", 32);

    public static string BenchAddress(string label, int bytes) =>
        Vitrine.Node.Bech32.Encode("terra", System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(label)).AsSpan(0, bytes));

    /// <summary>The store folder under <paramref name="dataDir"/> with its index folders made; returns it with a trailing slash.</summary>
    public static string MakeStoreFolders(string dataDir)
    {
        string store = System.IO.Path.Combine(dataDir, VitrineApp.StoreFolder) + "/";
        Directory.CreateDirectory(store + "ContractAddress/" + BenchContract + "/");
        foreach (var d in new[] { "OwnerAddress", "NextUrl", "InactiveContractAddress", "LastTransaction" })
        {
            Directory.CreateDirectory(store + d);
        }
        return store;
    }

    /// <summary>One of 16 distinct 512-pixel pictures: a coloured square with a white disc.</summary>
    public static Texture BenchPicture(int v)
    {
        var p = new Painter(512, 512).FillRect(0, 0, 512, 512, Color.FromBytes((byte)(v * 15), (byte)(255 - v * 10), 120));
        p.FillCircle(256, 256, 120 + v * 5, Color.White);
        return p.Texture;
    }

    /// <summary>The index files that make the bench owner hold <paramref name="paths"/> in the bench collection.</summary>
    public static void WriteStoreIndex(string store, IEnumerable<string> paths)
    {
        Write(store + "AllOwnerAddresses.txt", BenchOwner + "\n");
        Write(store + "AllContractAddresses.txt", BenchContract + "\n");
        Write(store + "ContractAddress/" + BenchContract + ".txt", "Bench\n");
        Write(store + "OwnerAddress/" + BenchOwner + ".txt", string.Join("\n", paths) + "\n");
        Write(store + "InactiveContractAddress/" + BenchOwner + ".txt", "");
        Write(store + "LastTransaction/" + BenchOwner + ".txt", "");

        // A file that already says it is left as it is: a start after an unchanged store finds it unchanged, as a user's would.
        static void Write(string path, string text)
        {
            if (!File.Exists(path) || File.ReadAllText(path) != text)
            {
                File.WriteAllText(path, text);
            }
        }
    }

    /// <summary>A store holding one owner with <paramref name="count"/> cached 512-pixel PNGs in one collection.</summary>
    public static void MakeCachedStore(string dataDir, int count)
    {
        string owner = BenchOwner;
        string store = MakeStoreFolders(dataDir);
        string dir = store + "ContractAddress/" + BenchContract + "/";
        var paths = new List<string>();
        var rnd = new Random(7);
        var variants = Enumerable.Range(0, 16).Select(v => ImageCodec.EncodePng(BenchPicture(v))).ToArray();
        for (int i = 0; i < count; i++)
        {
            string path = dir + "img" + i.ToString("D5") + ".png";
            File.WriteAllBytes(path, variants[rnd.Next(variants.Length)]);
            paths.Add(path);
        }
        WriteStoreIndex(store, paths);
        File.WriteAllText(System.IO.Path.Combine(dataDir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{owner}}","ColumnCount":4}""");
    }

    /// <summary>The grid filling from the cache: cells per frame and frame times until the last cell is shown.</summary>
    public static (FrameStats Stats, int Cells, double Seconds, long PeakBytes) GridFill(IPlatform platform, Clock clock, int count, bool paced)
    {
        string dir = TempDir();
        try
        {
            MakeCachedStore(dir, count);
            var app = VitrineApp.Build(new AppOptions().Offline(), platform, clock, dir);
            // Reduced copies would be made in the background on a first start; let them not compete here.
            var stats = new FrameStats(paced ? $"grid fill, {count} cached, paced 90 fps" : $"grid fill, {count} cached, unpaced");
            bool done = false;
            Log.Process.AddSink(e => done |= e.Message == "Grid laid out: every picture has its place");
            var sw = new Stopwatch();
            var wall = Stopwatch.StartNew();
            stats.Start();
            long peak = 0;
            while (!done && wall.Elapsed < TimeSpan.FromMinutes(3))
            {
                sw.Restart();
                app.Host.RunFrame();
                stats.Add(sw.Elapsed.TotalMilliseconds);
                if (stats.Frames % 30 == 0)
                {
                    peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
                }
                if (paced)
                {
                    platform.WaitForNextFrame(90);
                }
            }
            stats.Stop();
            int cells = app.Parts.GridInit.SpawnedObjects.Count;
            long live = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine($"{stats.Name}: live managed memory after the fill {live / (1024 * 1024)} MiB");
            return (stats, cells, wall.Elapsed.TotalSeconds, peak);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>An owner refresh of the 305-token collection and a collection of 500 minted images, paced at 90 fps.</summary>
    /// <param name="tokenUri">
    /// Instead: the collection whose records carry only a token_uri, with 300 more tokens minted
    /// (metadata then picture per token: WebP, SVG, inline SVG and data URLs).
    /// </param>
    public static (FrameStats Stats, double Seconds, long PeakBytes, int Images) Refresh(bool tokenUri = false)
    {
        string dir = TempDir();
        var node = LocalNode.StartAsync(new NodeOptions()).GetAwaiter().GetResult();
        try
        {
            string alice = node.Samples.Owners[0].Address;
            string[] collections = tokenUri ? [node.Samples.OffChain.Address] : [node.Samples.Big.Address, node.Samples.Empty.Address];
            for (int i = 0; i < (tokenUri ? 300 : 500); i++)
            {
                node.Mint(tokenUri ? node.Samples.OffChain.Address : node.Samples.Empty.Address, alice);
            }
            var options = new AppOptions { Lcd = node.LcdBaseUrl, Fcd = node.FcdBaseUrl, IpfsGateways = [node.IpfsGatewayUrl], LocalImageOrigins = [node.BaseUrl] };
            options.Owners.Add(alice);
            var platform = new HeadlessPlatform(540, 960) { Paced = true };
            var app = VitrineApp.Build(options, platform, new RealClock(), dir);
            var input = (StartupInput)app.Host.Components.Last(c => c is StartupInput);
            while (!input.Done)
            {
                app.Host.RunFrame();
                platform.WaitForNextFrame(90);
            }
            // Register both collections (their name lookups) without timing, then time the owner refresh.
            foreach (var c in collections)
            {
                app.Parts.CollectionRegistry.ContractRegistration(c);
                app.Parts.FileOperator.MakeContractDir(c);
                app.Parts.FileOperator.MakeContractFile(c);
                app.Parts.FileOperator.MakeNextUrlFilePath(c);
            }
            var stats = new FrameStats(tokenUri ? "refresh: token_uri collection of 308 of alice's tokens, paced 90 fps" : "refresh: 305-token collection + 500 images, paced 90 fps");
            long peak = 0;
            var sw = new Stopwatch();
            var wall = Stopwatch.StartNew();
            stats.Start();
            app.Parts.RefreshCoordinator.RequestOwnerRefresh();
            while (app.Parts.RefreshCoordinator.RefreshKind != RefreshKind.None && wall.Elapsed < TimeSpan.FromMinutes(5))
            {
                sw.Restart();
                app.Host.RunFrame();
                stats.Add(sw.Elapsed.TotalMilliseconds);
                peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
                platform.WaitForNextFrame(90);
            }
            stats.Stop();
            double refreshSeconds = wall.Elapsed.TotalSeconds;
            int images = app.Parts.StorePaths.ImagePathList(alice).Count;
            var urls = app.Parts.WebImageLoader.RequestList.Select(d => d.Url).Distinct().ToList();
            double plain = PlainFetch(urls, 16);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"RESULT refresh wall {refreshSeconds:F2} s; plain fetch of its {urls.Count} image URLs 16 at a time {plain:F2} s; ratio {refreshSeconds / plain:F1}"));
            return (stats, refreshSeconds, peak, images);
        }
        finally
        {
            node.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The floor for a refresh's downloads: every URL fetched, <paramref name="parallel"/> at a time, bodies read and dropped.</summary>
    public static double PlainFetch(IReadOnlyList<string> urls, int parallel)
    {
        using var http = new HttpClient();
        int failed = 0;
        var sw = Stopwatch.StartNew();
        Parallel.ForEachAsync(urls, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (url, ct) =>
        {
            try
            {
                _ = await http.GetByteArrayAsync(url, ct);
            }
            catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                // A failing URL costs its round trip, as in the app.
                Interlocked.Increment(ref failed);
            }
        }).GetAwaiter().GetResult();
        Console.WriteLine($"plain fetch: {urls.Count - failed} of {urls.Count} fetched; first {string.Join(", ", urls.Take(2))}");
        return sw.Elapsed.TotalSeconds;
    }
}
