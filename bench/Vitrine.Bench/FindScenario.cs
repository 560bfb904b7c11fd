/*
 * Prepares a store of N tokens with generated details, then measures search twice on the same
 * typed sequence. IndexAlone fills a TokenIndex in memory and times only its filter; InApp opens
 * the store in a headless app, types each query and runs frames until the grid has refilled.
 * Sections then reuses that app, with its grid still filled, to switch the headers. Details gives
 * the same token for the same number, so the index and the store hold equal data.
 */
using System.Diagnostics;
using System.Globalization;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// Search at scale: N tokens with names, ids and traits. Measures the index's memory, the filter
/// alone per keystroke, and the app's frames while a query is typed into the grid of N cells.
/// </summary>
public static class FindScenario
{
    /// <summary>
    /// Accented and Chinese words are mixed in so the search also meets text outside ASCII.
    /// </summary>
    private static readonly string[] s_words = ["Dragon", "Crème", "Falcon", "Lotus", "Ember", "Tide", "Neon", "Sakura", "龍", "Quartz"];
    private static readonly string[] s_colors = ["teal", "red", "gold", "Émeraude", "black"];

    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50_000;
        // Without "--store" the SkipWhile runs to the end and keep is null, which means a
        // temporary folder that is deleted afterwards. A named folder is kept. The count, if
        // given, has to be the first argument.
        string? keep = args.SkipWhile(a => a != "--store").Skip(1).FirstOrDefault();
        string dir = keep ?? Scenarios.TempDir();
        try
        {
            // The marker file is written last, so a preparation that was cut short is done again,
            // while a kept store finished for this count is reused.
            if (!File.Exists(Path.Combine(dir, "bench-find-" + n)))
            {
                ScaleScenario.MakeWarmStore(dir, n);
                WriteDetails(dir, n);
                File.WriteAllText(Path.Combine(dir, "bench-find-" + n), "");
            }
            // Written on every run, also over a kept store, so the app starts with the same owner
            // and four columns.
            File.WriteAllText(Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{Scenarios.BenchOwner}}","ColumnCount":4}""");
            IndexAlone(n);
            InApp(dir, n);
            return 0;
        }
        finally
        {
            if (keep == null)
            {
                Directory.Delete(dir, true);
            }
        }
    }

    /// <summary>
    /// Different divisors make the fields repeat at different rates, so queries hit different
    /// subsets. Token 24 is "Ember Lotus #24" (24 % 10 = 4, 24 / 7 = 3) with color black (24 % 5 =
    /// 4), eyes 龍 (24 / 3 = 8) and background "gold sky" (24 / 11 = 2).
    /// </summary>
    private static TokenDetails Details(int i) => new()
    {
        TokenId = i.ToString(CultureInfo.InvariantCulture),
        Name = s_words[i % s_words.Length] + " " + s_words[i / 7 % s_words.Length] + " #" + i,
        Traits =
        [
            new TokenTrait("color", s_colors[i % s_colors.Length]),
            new TokenTrait("eyes", s_words[i / 3 % s_words.Length]),
            new TokenTrait("background", s_colors[i / 11 % s_colors.Length] + " sky"),
        ],
    };

    private static void WriteDetails(string dataDir, int n)
    {
        string dir = Path.Combine(dataDir, VitrineApp.StoreFolder) + "/ContractAddress/" + Scenarios.BenchContract + "/";
        // Each index writes to its own path, so the parallel writes don't meet. The six-digit img
        // names must match the pictures of the store, as the details are filed by picture path.
        Parallel.For(0, n, i => TokenDetailsFile.Write(dir + "img" + i.ToString("D6", CultureInfo.InvariantCulture) + ".png", Details(i)));
    }

    /// <summary>
    /// One entry per state of the search box: a word typed, extended and taken back, a trait query,
    /// a single letter, and the cleared box. Narrowing and widening steps are both covered.
    /// </summary>
    private static readonly string[] s_typed = ["d", "dr", "dra", "drag", "drago", "dragon", "dragon ", "dragon e", "dragon em", "dragon e", "dragon ", "dragon", "color:", "color:t", "color:te", "color:teal", "x", ""];

    /// <summary>The index's memory, and the time of one filter of N tokens per keystroke.</summary>
    private static void IndexAlone(int n)
    {
        // Clears garbage and finalizable objects left by the preparation, so the baseline holds
        // live memory only.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);
        var index = new TokenIndex();
        var list = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            string path = "/store/ContractAddress/c/img" + i.ToString("D6", CultureInfo.InvariantCulture) + ".png";
            index.Put(new TokenEntry(path, "c", "Bench collection", Details(i), i));
            list.Add(path);
        }
        long after = GC.GetTotalMemory(true);
        // The list is the grid's own; only the index counts.
        Console.WriteLine($"index of {n} tokens: {(after - before) / (1024.0 * 1024):F1} MiB with the paths ({(after - before) / n} bytes a token)");
        // Prepare is called apart from the filter so its memory can be read separately, and so the
        // timed calls below find the texts ready.
        index.Prepare(list, TokenSort.Collection);
        long laidOut = GC.GetTotalMemory(true);
        Console.WriteLine($"with the search texts laid out: {(laidOut - before) / (1024.0 * 1024):F1} MiB ({(laidOut - before) / n} bytes a token)");
        var stats = new FrameStats($"filter alone, {n} tokens");
        var sw = new Stopwatch();
        var slowest = new Dictionary<string, double>();
        foreach (var sort in new[] { TokenSort.Collection, TokenSort.Name })
        {
            // An untimed pass with the empty query comes first, so the change of sort order is not
            // charged to the first keystroke.
            index.Apply(list, sort, TokenQuery.Empty);
            for (int round = 0; round < 10; round++)
            {
                foreach (var typed in s_typed)
                {
                    sw.Restart();
                    index.Apply(list, sort, TokenQuery.Parse(typed));
                    stats.Add(sw.Elapsed.TotalMilliseconds);
                    // The first round is left out of the slowest times but stays in the table: 2
                    // sorts × 10 rounds × 18 queries give 360 samples. A query typed twice in the
                    // sequence, such as "dragon", shares one entry.
                    if (round > 0)
                    {
                        slowest[typed] = Math.Max(slowest.GetValueOrDefault(typed), sw.Elapsed.TotalMilliseconds);
                    }
                }
            }
        }
        Console.WriteLine(FrameStats.Table([stats]));
        Console.WriteLine("slowest per query after the first round (ms): " + string.Join(", ", slowest.Select(kv => $"'{kv.Key}' {kv.Value:F1}")));
        GC.KeepAlive(index);
    }

    /// <summary>The app's frames while the query is typed into the filled grid of N cells: each keystroke's frame, then the frames until the grid shows what it found.</summary>
    private static void InApp(string dir, int n)
    {
        var platform = new HeadlessPlatform(540, 960);
        var app = VitrineApp.Build(new AppOptions { Headless = true }.Offline(), platform, new FixedClock(), dir);
        var host = app.Host;
        bool filled = false;
        // The log line is the signal that the grid is laid out. The text must equal the logged
        // message exactly, or the loop below runs until its four-minute limit.
        Log.Process.AddSink(e => filled |= e.Message == "Grid laid out: every picture has its place");
        var wall = Stopwatch.StartNew();
        while ((!filled || !app.Parts.TokenFinder.Ready) && wall.Elapsed < TimeSpan.FromMinutes(4))
        {
            host.RunFrame();
        }
        Console.WriteLine($"grid filled and index built in {wall.Elapsed.TotalSeconds:F1} s ({app.Parts.TokenFinder.Index.Count} tokens indexed)");
        var keystroke = new FrameStats($"{n} tokens, keystroke frame");
        var after = new FrameStats($"{n} tokens, frames refilling the grid");
        var sw = new Stopwatch();
        var placed = new List<string>();
        var gi = app.Parts.GridInit;
        foreach (var typed in s_typed)
        {
            // The keystroke's handler runs in its frame: the search and the new layout count in it.
            sw.Restart();
            app.Parts.TokenFinder.SetQuery(typed);
            // The stopwatch is not restarted after this reading, so the keystroke sample is the
            // handler and the frame together. The collection counts start here and cover the frame
            // alone.
            double handler = sw.Elapsed.TotalMilliseconds;
            int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
            host.RunFrame();
            keystroke.Add(sw.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
            {
                Console.WriteLine($"'{typed}': handler {handler:F1} ms, frame {sw.Elapsed.TotalMilliseconds - handler:F1} ms, collections {GC.CollectionCount(0) - gc0} (gen 2: {GC.CollectionCount(2) - gc2})");
            }
            // Then the frames that place the found cells, at a 60 Hz pace so the pictures in view decode meanwhile.
            var fill = Stopwatch.StartNew();
            int frames = 0;
            // Refilling is over when as many cells are spawned as the search shows and no active
            // cell lacks its picture. A query without hits has no cells to wait for. Five seconds
            // cap the wait if a picture never arrives.
            while ((gi.SpawnedObjects.Count < app.Parts.TokenFinder.Shown || gi.LiveCells.Any(c => c.Live!.ActiveSelf && c.Picture == null))
                && fill.Elapsed < TimeSpan.FromSeconds(5))
            {
                // The sleep comes before the restart, so it sets the pace without entering the
                // frame times.
                Thread.Sleep(16);
                int gcs = GC.CollectionCount(0);
                sw.Restart();
                host.RunFrame();
                after.Add(sw.Elapsed.TotalMilliseconds);
                frames++;
                if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null && sw.Elapsed.TotalMilliseconds > 10)
                {
                    Console.WriteLine($"slow refill frame after '{typed}': {sw.Elapsed.TotalMilliseconds:F1} ms, frame {frames}, {GC.CollectionCount(0) - gcs} collections, {gi.SpawnedObjects.Count} cells");
                }
            }
            placed.Add($"'{typed}' {gi.SpawnedObjects.Count} cells in {frames} frames");
        }
        Console.WriteLine(FrameStats.Table([keystroke, after]));
        // Zip pairs by position, which holds because the loop adds exactly one keystroke time per
        // typed entry.
        Console.WriteLine("keystroke frames (ms): " + string.Join(", ", s_typed.Zip(keystroke.Times, (t, ms) => $"'{t}' {ms:F1}")));
        Console.WriteLine("grid after each keystroke: " + string.Join(", ", placed));
        Console.WriteLine($"shown at the end: {app.Parts.TokenFinder.Shown} of {app.Parts.TokenFinder.Total}, {app.Parts.GridInit.SpawnedObjects.Count} cells placed, {app.Parts.GridInit.LiveCells.Count} with elements");
        Sections(app, n);
        platform.Dispose();
    }

    /// <summary>The collection headers turned on and off over the whole grid: the switch's frame, then the frames until every cell is placed again.</summary>
    private static void Sections(VitrineApp app, int n)
    {
        var host = app.Host;
        var gi = app.Parts.GridInit;
        var tf = app.Parts.TokenFinder;
        var stats = new List<FrameStats>();
        // The second "on" starts from a grid just switched off, so it can be compared with the
        // first.
        foreach (bool on in new[] { true, false, true })
        {
            var toggle = new FrameStats($"{n} tokens, sections {(on ? "on" : "off")}: switch frame");
            var refill = new FrameStats($"{n} tokens, sections {(on ? "on" : "off")}: frames refilling");
            var sw = Stopwatch.StartNew();
            // The switch and its first frame are one sample, as with a keystroke.
            tf.SetSections(on);
            host.RunFrame();
            toggle.Add(sw.Elapsed.TotalMilliseconds);
            var fill = Stopwatch.StartNew();
            // Same end condition as after a keystroke, with a longer limit because the whole grid
            // is placed again.
            while ((gi.SpawnedObjects.Count < tf.Shown || gi.LiveCells.Any(c => c.Live!.ActiveSelf && c.Picture == null)) && fill.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(16);
                sw.Restart();
                host.RunFrame();
                refill.Add(sw.Elapsed.TotalMilliseconds);
            }
            stats.Add(toggle);
            stats.Add(refill);
            Console.WriteLine($"sections {(on ? "on" : "off")}: {gi.SpawnedObjects.Count} cells placed in {refill.Times.Count} frames, {gi.LiveCells.Count} with elements, {gi.LiveHeaders.Count} headers");
        }
        Console.WriteLine(FrameStats.Table(stats));
    }
}
