using System.Diagnostics;
using System.Globalization;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Bench;

/// <summary>
/// What grows with the pictures held: the start to the first full grid (against reading the line
/// files), the frames and the end of a refresh while N pictures are held, and the reduced copies
/// of a cold cache (against the same work on every core). A store of N pictures is made once under
/// --store DIR (default /tmp/vitrine-bench-stores) and reused by later runs.
/// </summary>
public static class StoreScaleScenario
{
    private static readonly int[] s_sizes = [256, 128, 64, 32];

    private static string StoreDir(string[] args, int n)
    {
        string root = args.SkipWhile(a => a != "--store").Skip(1).FirstOrDefault() ?? "/tmp/vitrine-bench-stores";
        string dir = System.IO.Path.Combine(root, n.ToString(CultureInfo.InvariantCulture));
        if (!File.Exists(System.IO.Path.Combine(dir, "bench-ready")))
        {
            Directory.CreateDirectory(dir);
            var sw = Stopwatch.StartNew();
            ScaleScenario.MakeWarmStore(dir, n);
            File.WriteAllText(System.IO.Path.Combine(dir, "bench-ready"), "");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"made a warm store of {n} in {sw.Elapsed.TotalSeconds:F1} s"));
        }
        return dir;
    }

    private static List<string> HeldPaths(string dataDir, int n)
    {
        string dir = System.IO.Path.Combine(dataDir, VitrineApp.StoreFolder, "ContractAddress", Scenarios.BenchContract) + "/";
        return Enumerable.Range(0, n).Select(i => dir + "img" + i.ToString("D6", CultureInfo.InvariantCulture) + ".png").ToList();
    }

    /// <summary>Start to the first screen whose cells all show their pictures, headless and unpaced.</summary>
    public static int Start(string[] args)
    {
        int n = int.Parse(args[0], CultureInfo.InvariantCulture);
        string dir = StoreDir(args, n);
        string store = System.IO.Path.Combine(dir, VitrineApp.StoreFolder) + "/";
        Scenarios.WriteStoreIndex(store, HeldPaths(dir, n));
        File.WriteAllText(System.IO.Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{Scenarios.BenchOwner}}","ColumnCount":4}""");

        // The floor: the line files the start must read (registries, the owner's list, hidden list).
        double lines = double.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            var sw0 = Stopwatch.StartNew();
            int count = 0;
            foreach (var f in new[] { "AllOwnerAddresses.txt", "AllContractAddresses.txt", "OwnerAddress/" + Scenarios.BenchOwner + ".txt", "InactiveContractAddress/" + Scenarios.BenchOwner + ".txt" })
            {
                count += FileOperator.FileRead(store + f).Count;
            }
            lines = Math.Min(lines, sw0.Elapsed.TotalSeconds);
            if (count < n)
            {
                throw new InvalidOperationException("the owner's list is short");
            }
        }

        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
        {
            // One listing of the pictures' directory and of a copies' directory, alone.
            string pictures = store + "ContractAddress/" + Scenarios.BenchContract + "/";
            var t = Stopwatch.StartNew();
            var names = StoreFile.FileNames(pictures)!;
            double read = t.Elapsed.TotalMilliseconds;
            t.Restart();
            int files = new StoreListing().Files(pictures).Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"entries of {names.Count} read in {read:F1} ms; listed {files} in {t.Elapsed.TotalMilliseconds:F1} ms"));
            var paths = new StorePaths(store);
            for (int i = 0; i < 3; i++)
            {
                t.Restart();
                var head = DisplayListHead.Find(paths, Scenarios.BenchOwner, [Scenarios.BenchContract], new HashSet<string>(), 64);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the first screen's head of {head.Count} found in {t.Elapsed.TotalMilliseconds:F1} ms"));
            }
        }
        // With --twice a second start follows in the same process: the code is compiled by then, so
        // it shows what grows with the store apart from the first start's compiling.
        int runs = args.Contains("--twice") ? 2 : 1;
        for (int run = 1; run <= runs; run++)
        {
            MeasureStart(n, dir, lines, run == 1 ? "cold" : "warm");
        }
        return 0;
    }

    private static void MeasureStart(int n, string dir, double lines, string pass)
    {
        var platform = new HeadlessPlatform(540, 960);
        var wall = Stopwatch.StartNew();
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
        {
            // Where the start spends its time: each log line with the time since the build began.
            Log.Process.AddSink(e => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall.Elapsed.TotalMilliseconds,8:F1} ms  {e.Message}")));
        }
        var app = VitrineApp.Build(new AppOptions { Headless = true }.Offline(), platform, new RealClock(), dir);
        double build = wall.Elapsed.TotalSeconds;
        var gi = app.Parts.GridInit;
        var frames = new FrameStats($"start, {n} held");
        var sw = new Stopwatch();
        while (wall.Elapsed < TimeSpan.FromMinutes(2))
        {
            sw.Restart();
            app.Host.RunFrame();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
            {
                int shown = gi.LiveCells.Count(c => c.Picture != null);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall.Elapsed.TotalMilliseconds,8:F1} ms  frame {sw.Elapsed.TotalMilliseconds:F1} ms: {gi.SpawnedObjects.Count} cells, {gi.LiveCells.Count} live, {shown} with pictures"));
            }
            // Full: the cells of the first screen are placed and every one in view shows its picture.
            if (gi.SpawnedObjects.Count >= Math.Min(n, 24) && gi.LiveCells.Count > 0 && gi.LiveCells.All(c => !c.Live!.ActiveSelf || c.Picture != null))
            {
                break;
            }
        }
        double full = wall.Elapsed.TotalSeconds;
        // The frames after it, while the start's remaining work goes on (the rest of the fill, copies, icons).
        var after = new FrameStats($"after the first full grid, {n} held");
        var rest = Stopwatch.StartNew();
        while (rest.Elapsed < TimeSpan.FromSeconds(3))
        {
            sw.Restart();
            app.Host.RunFrame();
            after.Add(sw.Elapsed.TotalMilliseconds);
            platform.WaitForNextFrame(90);
        }
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
        {
            // The parts of a grid redisplay after the owner's list changed (as at the end of a refresh).
            var parts = app.Parts;
            string ownerFile = parts.StorePaths.OwnerFilePath(Scenarios.BenchOwner);
            File.AppendAllText(ownerFile, "\n");
            var t = Stopwatch.StartNew();
            int listed = parts.StorePaths.ImagePathList(Scenarios.BenchOwner).Count;
            double parse = t.Elapsed.TotalMilliseconds;
            t.Restart();
            var shown = parts.StorePaths.DisplayList(Scenarios.BenchOwner, parts.CollectionRegistry.ContractAddressList(), new HashSet<string>());
            double display = t.Elapsed.TotalMilliseconds;
            t.Restart();
            parts.SquareGrid.GridClear();
            double clear = t.Elapsed.TotalMilliseconds;
            File.AppendAllText(ownerFile, "\n");
            t.Restart();
            parts.SquareGrid.GridDisplay();
            double redisplay = t.Elapsed.TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"parse {listed} lines {parse:F1} ms; display list of {shown.Count} (parsed) {display:F1} ms; clear {clear:F1} ms; display after a change {redisplay:F1} ms"));
        }
        Console.WriteLine(FrameStats.Table([frames, after]));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT start {pass} n={n} lines_s={lines:F3} build_s={build:F3} first_full_grid_s={full:F3} ratio={full / lines:F1} longest_frame_to_full_ms={frames.Percentile(100):F1} longest_frame_3s_after_ms={after.Percentile(100):F1}"));
        app.Host.Shutdown();
        platform.Dispose();
    }

    /// <summary>
    /// What of a start grows with the store: a cold start on 1,000 pictures and on each N, each in a
    /// fresh process (run it on the published, ahead-compiled bench to leave compiling out), and the
    /// growth of the time to the first full grid against the growth of the time to read the line files.
    /// </summary>
    public static int StartGrowth(string[] args)
    {
        var sizes = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        string root = args.SkipWhile(a => a != "--store").Skip(1).FirstOrDefault() ?? "/tmp/vitrine-bench-stores";
        int repeats = int.Parse(args.SkipWhile(a => a != "--repeats").Skip(1).FirstOrDefault() ?? "3", CultureInfo.InvariantCulture);
        const int Base = 1000;
        (double Lines, double Full) Best(int n)
        {
            var runs = Enumerable.Range(0, repeats).Select(_ => StartInChild(n, root)).ToList();
            // The least of the repeats: what the start costs without another process's noise.
            return (runs.Min(r => r.Lines), runs.Min(r => r.Full));
        }
        var b = Best(Base);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT start-growth n={Base} lines_s={b.Lines:F3} first_full_grid_s={b.Full:F3}"));
        foreach (int n in sizes)
        {
            var r = Best(n);
            double grid = r.Full - b.Full, lines = r.Lines - b.Lines;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT start-growth n={n} lines_s={r.Lines:F3} first_full_grid_s={r.Full:F3} grid_growth_s={grid:F3} lines_growth_s={lines:F3} growth_ratio={grid / lines:F2}"));
        }
        return 0;
    }

    private static (double Lines, double Full) StartInChild(int n, string root)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under "dotnet run" the process is dotnet itself, with the bench's dll as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(StoreScaleScenario).Assembly.Location);
        }
        foreach (var a in new[] { "start", n.ToString(CultureInfo.InvariantCulture), "--store", root })
        {
            info.ArgumentList.Add(a);
        }
        using var child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').Last(l => l.StartsWith("RESULT start cold", StringComparison.Ordinal));
        double Field(string name) => double.Parse(line.Split(' ').First(f => f.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Field("lines_s"), Field("first_full_grid_s"));
    }

    /// <summary>
    /// An owner refresh of the node's 305-token collection while the owner holds N cached pictures
    /// in another collection, paced at 90 fps: the longest frame and the time from the last saved
    /// download to the end of the refresh.
    /// </summary>
    public static int Refresh(string[] args)
    {
        int n = int.Parse(args[0], CultureInfo.InvariantCulture);
        string dir = StoreDir(args, n);
        string store = System.IO.Path.Combine(dir, VitrineApp.StoreFolder) + "/";
        var node = LocalNode.StartAsync(new NodeOptions()).GetAwaiter().GetResult();
        try
        {
            string alice = node.Samples.Owners[0].Address;
            string big = node.Samples.Big.Address;
            // What an earlier run left of the refreshed collection goes, so every run downloads it all.
            foreach (var leftover in new[] { store + "ContractAddress/" + big, store + "NextUrl/" + big + ".txt", store + "ContractAddress/" + big + ".txt" })
            {
                if (Directory.Exists(leftover))
                {
                    Directory.Delete(leftover, true);
                }
                else if (File.Exists(leftover))
                {
                    File.Delete(leftover);
                }
            }
            File.WriteAllText(store + "AllOwnerAddresses.txt", alice + "\n");
            File.WriteAllText(store + "AllContractAddresses.txt", Scenarios.BenchContract + "\n");
            File.WriteAllText(store + "OwnerAddress/" + alice + ".txt", string.Join("\n", HeldPaths(dir, n)) + "\n");
            File.WriteAllText(store + "InactiveContractAddress/" + alice + ".txt", "");
            File.WriteAllText(store + "LastTransaction/" + alice + ".txt", "");
            File.WriteAllText(System.IO.Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{alice}}","ColumnCount":4}""");

            var options = new AppOptions { Lcd = node.LcdBaseUrl, Fcd = node.FcdBaseUrl, IpfsGateways = [node.IpfsGatewayUrl], LocalImageOrigins = [node.BaseUrl], Headless = true };
            var platform = new HeadlessPlatform(540, 960) { Paced = true };
            var app = VitrineApp.Build(options, platform, new RealClock(), dir);
            var host = app.Host;
            // The start settles first: grid filled, copies and icons done.
            var settle = Stopwatch.StartNew();
            bool filled = false;
            Log.Process.AddSink(e => filled |= e.Message == "Grid laid out: every picture has its place");
            while ((!filled || host.Routines.Count > 0) && settle.Elapsed < TimeSpan.FromMinutes(3))
            {
                host.RunFrame();
                platform.WaitForNextFrame(90);
            }
            app.Parts.CollectionRegistry.ContractRegistration(big);
            app.Parts.FileOperator.MakeContractDir(big);
            app.Parts.FileOperator.MakeContractFile(big);
            app.Parts.FileOperator.MakeNextUrlFilePath(big);

            string bigDir = store + "ContractAddress/" + big + "/";
            if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
            {
                var t0 = Stopwatch.StartNew();
                Log.Process.AddSink(e => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t0.Elapsed.TotalMilliseconds,8:F1} ms  {e.Message}")));
            }
            long lastSave = 0;
            Log.Process.AddSink(e =>
            {
                if (e.Message.Contains(bigDir, StringComparison.Ordinal))
                {
                    Interlocked.Exchange(ref lastSave, Stopwatch.GetTimestamp());
                }
            });
            var stats = new FrameStats($"refresh of 305 tokens, {n} held, paced 90 fps");
            var sw = new Stopwatch();
            var wall = Stopwatch.StartNew();
            stats.Start();
            app.Parts.RefreshCoordinator.RequestOwnerRefresh();
            while (app.Parts.RefreshCoordinator.RefreshKind != RefreshKind.None && wall.Elapsed < TimeSpan.FromMinutes(4))
            {
                sw.Restart();
                host.RunFrame();
                stats.Add(sw.Elapsed.TotalMilliseconds);
                if (sw.Elapsed.TotalMilliseconds > 50 && Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long frame {sw.Elapsed.TotalMilliseconds:F1} ms at {wall.Elapsed.TotalSeconds:F2} s"));
                }
                platform.WaitForNextFrame(90);
            }
            long end = Stopwatch.GetTimestamp();
            stats.Stop();
            // The frames of the refresh's end work that runs after "Completed" (grid, copies).
            var after = new FrameStats($"2 s after the refresh, {n} held");
            var rest = Stopwatch.StartNew();
            while (rest.Elapsed < TimeSpan.FromSeconds(2))
            {
                sw.Restart();
                host.RunFrame();
                after.Add(sw.Elapsed.TotalMilliseconds);
                if (sw.Elapsed.TotalMilliseconds > 50 && Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long frame {sw.Elapsed.TotalMilliseconds:F1} ms at {wall.Elapsed.TotalSeconds:F2} s (after)"));
                }
                platform.WaitForNextFrame(90);
            }
            double tail = lastSave == 0 ? double.NaN : Stopwatch.GetElapsedTime(Interlocked.Read(ref lastSave), end).TotalSeconds;
            int saved = Directory.Exists(bigDir) ? Directory.GetFiles(bigDir, "*.png").Length : 0;
            Console.WriteLine(FrameStats.Table([stats, after]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT refresh n={n} wall_s={wall.Elapsed.TotalSeconds:F2} saved={saved} last_download_to_completed_s={tail:F2} longest_frame_ms={stats.Percentile(100):F1} p99_ms={stats.Percentile(99):F1} longest_frame_2s_after_ms={after.Percentile(100):F1}"));
            host.Shutdown();
            platform.Dispose();
            return 0;
        }
        finally
        {
            node.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The reduced copies of a cold cache of N pictures made by the app (headless, paced as --headless) against the same work on every core.</summary>
    public static int Copies(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int v) ? v : 1000;
        string dir = Scenarios.TempDir();
        try
        {
            Scenarios.MakeCachedStore(dir, n);
            string pictures = System.IO.Path.Combine(dir, VitrineApp.StoreFolder, "ContractAddress", Scenarios.BenchContract) + "/";
            var platform = new HeadlessPlatform(540, 960) { Paced = true };
            var wall = Stopwatch.StartNew();
            var app = VitrineApp.Build(new AppOptions { Headless = true }.Offline(), platform, new RealClock(), dir);
            long frame = 0;
            while (wall.Elapsed < TimeSpan.FromMinutes(4) && (++frame % 30 != 0 || CopiesMade(pictures) < n * s_sizes.Length))
            {
                app.Host.RunFrame();
                platform.WaitForNextFrame(app.Host.TargetFps);
            }
            double appSeconds = wall.Elapsed.TotalSeconds;
            int made = CopiesMade(pictures);
            app.Host.Shutdown();
            platform.Dispose();

            foreach (int s in s_sizes)
            {
                Directory.Delete(pictures + s, true);
                Directory.CreateDirectory(pictures + s);
            }
            var files = Directory.GetFiles(pictures, "*.png");
            var sw = Stopwatch.StartNew();
            Parallel.ForEach(files, f =>
            {
                var bytes = File.ReadAllBytes(f);
                foreach (int s in s_sizes)
                {
                    File.WriteAllBytes(pictures + s + "/" + System.IO.Path.GetFileName(f), ImageCodec.EncodePng(ImageCodec.DecodeAny(bytes, s)));
                }
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT copies n={n} app_s={appSeconds:F2} made={made}/{n * s_sizes.Length} all_cores_s={sw.Elapsed.TotalSeconds:F2} cores={Environment.ProcessorCount} ratio={appSeconds / sw.Elapsed.TotalSeconds:F1}"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int CopiesMade(string pictures) =>
        s_sizes.Sum(s => Directory.Exists(pictures + s) ? Directory.EnumerateFiles(pictures + s).Count(f => !System.IO.Path.GetFileName(f).StartsWith('.')) : 0);

    /// <summary>CPU seconds per second of a headless app with nothing to do, paced as --headless runs.</summary>
    public static int HeadlessIdle(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        string dir = Scenarios.TempDir();
        try
        {
            var platform = new HeadlessPlatform(540, 960) { Paced = true };
            var app = VitrineApp.Build(new AppOptions { Headless = true }.Offline(), platform, new RealClock(), dir);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(2))
            {
                app.Host.RunFrame();
                platform.WaitForNextFrame(app.Host.TargetFps);
            }
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long frames = 0;
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                app.Host.RunFrame();
                platform.WaitForNextFrame(app.Host.TargetFps);
                frames++;
            }
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT headless-idle cpu_s_per_s={cpu:F3} fps={frames / wall.Elapsed.TotalSeconds:F0}"));
            app.Host.Shutdown();
            platform.Dispose();
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
