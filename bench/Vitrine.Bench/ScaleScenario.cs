/*
 * Measures the app's picture grid on a store of generated images, and separately the bare decoding
 * speed on the same kind of store. Run prepares the folder and the preferences, then Measure
 * builds the app on them and takes it through filling, waiting for background work, idling and
 * scrolling, in that order and on one host, so each phase starts from the state the last one left.
 * The texture maximum is carried across the phases, and the figures end in one RESULT line.
 * DecodeLimit uses the store without building the app.
 */
using System.Diagnostics;
using System.Globalization;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// The grid at scale: a warm cache of N images (reduced copies made), filled, left idle, then
/// paged down to the end. Each run is its own process, so the peak RSS is the run's own.
/// </summary>
public static class ScaleScenario
{
    private static readonly string s_owner = Scenarios.BenchOwner;
    private static readonly string s_contract = Scenarios.BenchContract;
    /// <summary>
    /// These are both the folder names and the order of the reduced copies in MakeWarmStore, where
    /// index k must mean the same size in both.
    /// </summary>
    private static readonly int[] s_sizes = [256, 128, 64, 32];

    public static int Run(string[] args)
    {
        // The first two arguments are required and positional: the image count, then the column
        // count. Flags come after them.
        int n = int.Parse(args[0], CultureInfo.InvariantCulture);
        int columns = int.Parse(args[1], CultureInfo.InvariantCulture);
        bool window = args.Contains("--window");
        // Takes the argument that follows --store; without the flag, or with nothing after it,
        // this is null and a temporary folder is used.
        string? keep = args.SkipWhile(a => a != "--store").Skip(1).FirstOrDefault();
        string dir = keep ?? Scenarios.TempDir();
        try
        {
            // The marker file is written after the store is complete, so a kept folder is reused
            // for the same count, while a build broken off midway is done again.
            if (!File.Exists(System.IO.Path.Combine(dir, "bench-count-" + n)))
            {
                MakeWarmStore(dir, n);
                File.WriteAllText(System.IO.Path.Combine(dir, "bench-count-" + n), "");
            }
            // Written on each run, even for a reused store, because the column count may differ
            // from the last run's; it must be in place before Measure builds the app.
            File.WriteAllText(System.IO.Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{s_owner}}","ColumnCount":{{columns}}}""");
            Measure(dir, n, columns, window, args.Contains("--paced"));
            return 0;
        }
        finally
        {
            // A folder named by --store outlives the run; a temporary one goes even when the
            // measurement throws.
            if (keep == null)
            {
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>One owner, one collection, N 512-pixel PNGs and their 256/128/64/32 copies (16 pictures repeated).</summary>
    public static void MakeWarmStore(string dataDir, int count)
    {
        // The paths below are joined as plain text, so the returned folder must end in a
        // separator.
        string store = Scenarios.MakeStoreFolders(dataDir);
        string dir = store + "ContractAddress/" + s_contract + "/";
        foreach (int s in s_sizes)
        {
            Directory.CreateDirectory(dir + s + "/");
        }
        // Each of the 16 pictures is encoded once in five sizes, and the loop below writes the
        // same bytes again and again, which spares it encoding five PNGs per image.
        var variants = Enumerable.Range(0, 16).Select(v =>
        {
            var full = Scenarios.BenchPicture(v);
            return (Full: ImageCodec.EncodePng(full), Reduced: s_sizes.Select(s => ImageCodec.EncodePng(ImageCodec.Resize(full, s))).ToArray());
        }).ToArray();
        var paths = new string[count];
        // Each pass writes its own files and its own slot of paths, so no lock is needed and the
        // index keeps the order of i whichever thread finishes first.
        Parallel.For(0, count, i =>
        {
            // Six digits keep the names in number order when sorted as text, up to 999999.
            string name = "img" + i.ToString("D6", CultureInfo.InvariantCulture) + ".png";
            // As 7 and 16 share no factor, any 16 images in a row use all 16 pictures: i = 0, 1, 2
            // take 3, 10, 1.
            var v = variants[(i * 7 + 3) % variants.Length];
            File.WriteAllBytes(dir + name, v.Full);
            for (int k = 0; k < s_sizes.Length; k++)
            {
                File.WriteAllBytes(dir + s_sizes[k] + "/" + name, v.Reduced[k]);
            }
            paths[i] = dir + name;
        });
        Scenarios.WriteStoreIndex(store, paths);
    }

    private static void Measure(string dir, int n, int columns, bool window, bool paced)
    {
        IPlatform platform = window ? new RaylibPlatform(540, 960) : new HeadlessPlatform(540, 960) { Paced = paced };
        // A windowed or paced run needs real time; the unpaced headless one gets a fixed clock.
        // With a window, --paced changes nothing.
        Clock clock = window || paced ? new RealClock() : new FixedClock();
        string mode = window ? "window" : paced ? "headless-paced" : "headless";
        var app = VitrineApp.Build(new AppOptions { Headless = !window }.Offline(), platform, clock, dir);
        var host = app.Host;
        bool done = false;
        // The end of the fill is known by this exact log text. If the app's message changes, the
        // fill loop runs to its four-minute limit.
        Log.Process.AddSink(e => done |= e.Message == "Grid laid out: every picture has its place");
        // Times RunFrame alone; the wait for the next frame comes after the reading, so pacing
        // does not show in the percentiles.
        void Frame(FrameStats stats, Stopwatch sw)
        {
            sw.Restart();
            host.RunFrame();
            stats.Add(sw.Elapsed.TotalMilliseconds);
            platform.WaitForNextFrame(host.TargetFps);
        }

        // Fill: until the display sequence reports its end.
        var sw = new Stopwatch();
        var fill = new FrameStats($"{n} x {columns} col, {mode}: fill");
        var wall = Stopwatch.StartNew();
        fill.Start();
        int maxHeld = 0;
        while (!done && wall.Elapsed < TimeSpan.FromMinutes(4))
        {
            Frame(fill, sw);
            if (fill.Frames % 2000 == 0 && Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
            {
                Console.WriteLine($"fill frame {fill.Frames}: {GridCellCount(app)} cells, live {app.Parts.GridInit.LiveCells.Count}");
            }
            // Counting textures walks the whole element tree, so it is done on every 60th frame.
            // It falls outside the frame times but inside the fill's wall time.
            if (fill.Frames % 60 == 0)
            {
                maxHeld = Math.Max(maxHeld, HeldTextures(app, host.Root));
            }
        }
        fill.Stop();
        double fillSeconds = wall.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
        {
            Console.WriteLine("fill frames (ms): " + string.Join(" ", fill.Times.Select(t => t.ToString("F1", CultureInfo.InvariantCulture))));
        }
        int cells = GridCellCount(app);

        // The screen is full once every cell in view shows its picture.
        var gi = app.Parts.GridInit;
        var wait = Stopwatch.StartNew();
        // Cells that are not active are left out, since they show nothing; after 20 seconds the
        // run goes on regardless.
        while (gi.LiveCells.Any(c => c.Live!.ActiveSelf && c.Picture == null) && wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.RunFrame();
            platform.WaitForNextFrame(host.TargetFps);
        }
        // The two times are added, so the debug output and the cell count between them are left
        // out.
        double screenFull = fillSeconds + wait.Elapsed.TotalSeconds;

        // Idle means nothing runs: the start's background routines (reduced copies, icons) end first.
        wait.Restart();
        while (host.Routines.Count > 0 && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.RunFrame();
            platform.WaitForNextFrame(host.TargetFps);
        }
        double background = wait.Elapsed.TotalSeconds;

        // Idle: nothing moves; what the app thread allocates per frame.
        var idle = new FrameStats($"{n} x {columns} col, {mode}: idle");
        // These 30 frames are neither timed nor counted, so what is left over from the waits stays
        // out of the idle figures.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
        }
        using var sampler = Environment.GetEnvironmentVariable("BENCH_DEBUG") != null ? new AllocationSampler() : null;
        // The counter belongs to the calling thread, so what decoding or other work allocates on
        // other threads is not in it.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        idle.Start();
        if (sampler != null)
        {
            sampler.Recording = true;
        }
        // BENCH_IDLE_FRAMES sets the length of the idle phase; when it is unset or not a whole
        // number, 300 frames are used.
        int idleFrames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_IDLE_FRAMES"), out int f) ? f : 300;
        for (int i = 0; i < idleFrames; i++)
        {
            Frame(idle, sw);
        }
        idle.Stop();
        if (sampler != null)
        {
            sampler.Recording = false;
            foreach (var (type, count) in sampler.Types)
            {
                Console.WriteLine($"idle allocation sample: {type} x{count}");
            }
        }
        // Everything this thread allocated since allocBefore, including the bookkeeping in Frame,
        // is spread over the frames: 45,000 bytes over 300 frames would be 150 B.
        double idleAlloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)idleFrames;
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
        {
            // Which per-frame steps allocate while idle.
            Console.WriteLine($"routines running {host.Routines.Count}");
            // The list is copied first, so an Update that adds or removes components does not
            // break the loop. These updates come on top of those made by the frames.
            foreach (var c in host.Components.ToList())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                c.Update();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                {
                    Console.WriteLine($"idle allocation: {c.GetType().Name} {bytes} B");
                }
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            app.Parts.GridInit.Sync();
            Console.WriteLine($"idle allocation: Sync {GC.GetAllocatedBytesForCurrentThread() - b0} B");
        }

        // Page Down (as the key does: 0.6 of the canvas per press, one press a frame) to the end.
        var sc = app.Parts.ScrollController;
        var scroll = new FrameStats($"{n} x {columns} col, {mode}: PageDown to the end");
        scroll.Start();
        wall.Restart();
        // A windowed run groups presses so that a long grid takes fewer frames: 100,000 images in
        // 4 columns are 25,000 rows, and 25,000 / 1500 gives 16 presses a frame. Short grids get
        // 1.
        int presses = window ? Math.Max(1, n / columns / 1500) : 1;
        int stillFrames = 0;
        while (stillFrames < 3 && wall.Elapsed < TimeSpan.FromMinutes(4))
        {
            // Several presses in one frame add up to one move, as the key handler sums them.
            float moved = sc.MovingDistance(sc.CanvasHeight * 0.6f * presses);
            // The move is made before Frame starts its stopwatch, so the scroll times hold
            // RunFrame and not this call.
            sc.MovingContents(moved);
            // The end is taken as reached after three frames in a row with almost no movement; any
            // real move sets the count back to 0.
            stillFrames = MathF.Abs(moved) < 0.01f ? stillFrames + 1 : 0;
            Frame(scroll, sw);
            if (scroll.Frames % 2000 == 0 && Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
            {
                Console.WriteLine($"scroll frame {scroll.Frames}: moved {moved}, last {gi.LastObjectPositionY} target {gi.LastTargetPositionY}");
            }
            if (scroll.Frames % 60 == 0)
            {
                maxHeld = Math.Max(maxHeld, HeldTextures(app, host.Root));
            }
        }
        scroll.Stop();
        // Frames unpaced outrun the decodes: let the cells at the end get their pictures before counting.
        wall.Restart();
        // Runs at least 30 frames, then goes on while a live cell lacks its picture, for 10
        // seconds at most.
        for (int i = 0; i < 30 || (gi.LiveCells.Any(c => c.Picture == null) && wall.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            host.RunFrame();
            platform.WaitForNextFrame(host.TargetFps);
        }
        int heldApp = HeldTextures(app, host.Root);
        // The last count joins the maximum because the samples, 60 frames apart, may have missed
        // it.
        maxHeld = Math.Max(maxHeld, heldApp);
        // The GPU's own count exists for the window platform; headless runs print a dash.
        string gpu = platform is RaylibPlatform rp ? rp.GpuTextureCount.ToString(CultureInfo.InvariantCulture) : "-";
        // A full collection is forced first, so the figure is what is still referenced rather than
        // garbage not yet collected.
        long live = GC.GetTotalMemory(forceFullCollection: true);
        long peak = PeakRss();
        // Rows that can show on the canvas at once (a partial row at each edge), and one screen of rows above and below.
        float pitch = app.Parts.Canvas.CanvasWidth / columns;
        // For a canvas of 540 × 960 and 4 columns the pitch is 135, 960 / 135 rounds up to 8, and
        // one more makes 9 rows; with the margin that is 9 × 3 × 4 = 108 cells.
        int rowsInView = (int)MathF.Ceiling(app.Parts.Canvas.CanvasHeight / pitch) + 1;
        Console.WriteLine(FrameStats.Table([fill, idle, scroll]));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT n={n} cols={columns} mode={mode} cells={cells} fill_s={fillSeconds:F2} fill_cells_per_s={cells / fillSeconds:F0} screen_full_s={screenFull:F2} background_routines_s={background:F1} " +
            $"fill_p50={fill.Percentile(50):F2} fill_p99={fill.Percentile(99):F2} idle_p50={idle.Percentile(50):F3} idle_p99={idle.Percentile(99):F3} " +
            $"scroll_frames={scroll.Frames} scroll_p50={scroll.Percentile(50):F3} scroll_p99={scroll.Percentile(99):F3} " +
            $"idle_alloc_per_frame={idleAlloc:F0}B peak_rss_mb={peak / (1024 * 1024)} live_managed_mb={live / (1024 * 1024)} " +
            $"textures_app_end={heldApp} textures_app_max={maxHeld} textures_gpu_end={gpu} rows_in_view={rowsInView} cells_in_view_plus_margin={rowsInView * 3 * columns}"));
        platform.Dispose();
    }

    /// <summary>Cells of the grid, whether shown or only placed.</summary>
    private static int GridCellCount(VitrineApp app) => app.Parts.GridInit.SpawnedObjects.Count;

    /// <summary>Distinct pictures (element textures, GIF frames) the app holds.</summary>
    private static int HeldTextures(VitrineApp app, Element root)
    {
        // A set of ids counts a texture once, however many elements or GIF frames share it.
        var ids = new HashSet<long>();
        Walk(root, ids);
        foreach (var frames in app.Parts.SquareGrid.Frames.Values)
        {
            foreach (var t in frames)
            {
                ids.Add(t.Id);
            }
        }
        return ids.Count;

        // Goes through the children whether or not they are active, so pictures held by hidden
        // elements count too.
        static void Walk(Element e, HashSet<long> ids)
        {
            if (e.Image?.Texture is { } t)
            {
                ids.Add(t.Id);
            }
            for (int i = 0; i < e.Children.Count; i++)
            {
                Walk(e.Children[i], ids);
            }
        }
    }

    private static long PeakRss()
    {
        // This file exists on Linux; where it is missing, the read throws and no RESULT line is
        // printed.
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // The kernel gives the peak in kB after the label: 204800 kB becomes 209,715,200
                // bytes, shown as 200 MB. Without such a line the method returns 0.
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }

    /// <summary>What SkiaSharp decodes on every core: the cached copies a 4-column grid loads, to 256 px.</summary>
    public static int DecodeLimit(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        string dir = Scenarios.TempDir();
        try
        {
            MakeWarmStore(dir, n);
            string store = System.IO.Path.Combine(dir, VitrineApp.StoreFolder, "ContractAddress", s_contract);
            var reduced = Directory.GetFiles(System.IO.Path.Combine(store, "256"));
            // GetFiles does not enter subfolders, so this finds the originals and not the reduced
            // copies below them.
            var full = Directory.GetFiles(store, "*.png");
            foreach (var (name, files) in new[] { ("256-px copies", reduced), ("512-px originals scaled to 256", full) })
            {
                // One warm-up pass, then the timed one.
                Parallel.ForEach(files.Take(200), f => ImageCodec.DecodeAny(File.ReadAllBytes(f), 256));
                var sw = Stopwatch.StartNew();
                // The time includes reading each file as well as decoding it, with at most one
                // decode per processor at once.
                Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, f => ImageCodec.DecodeAny(File.ReadAllBytes(f), 256));
                sw.Stop();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"RESULT decode {name}: {files.Length} in {sw.Elapsed.TotalSeconds:F2} s = {files.Length / sw.Elapsed.TotalSeconds:F0}/s on {Environment.ProcessorCount} threads"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
