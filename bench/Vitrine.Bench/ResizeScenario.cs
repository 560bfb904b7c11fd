using System.Diagnostics;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// A settled resize on a filled grid: the time the new layout takes, and the time and frames until
/// the grid is filled again at its new size.
/// Usage: resize [CELLS]
/// </summary>
public static class ResizeScenario
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        string dir = Scenarios.TempDir();
        bool filled = false;
        Action<LogEntry> sink = e => filled |= e.Message == "Grid laid out: every picture has its place";
        Log.Process.AddSink(sink);
        try
        {
            Scenarios.MakeCachedStore(dir, count);
            var platform = new HeadlessPlatform(540, 960);
            var app = VitrineApp.Build(new AppOptions().Offline(), platform, new FixedClock(), dir);
            // The reduced copies made after a first start finish before the timing, so they do not compete with it.
            RunUntil(app, () => filled && app.Host.Jobs.Count == 0);
            foreach (var (w, h) in new[] { (720, 1280), (1280, 720), (540, 960) })
            {
                filled = false;
                platform.RequestCanvasSize(w, h);
                var layout = Stopwatch.StartNew();
                Relayout.Apply(app);
                double layoutMs = layout.Elapsed.TotalMilliseconds;
                var refill = Stopwatch.StartNew();
                int frames = RunUntil(app, () => filled && app.Parts.GridInit.SpawnedObjects.Count == count);
                Console.WriteLine($"resize to {w}x{h}: layout {layoutMs:F1} ms; grid of {count} filled again in {refill.Elapsed.TotalMilliseconds:F0} ms, {frames} frames");
            }
            app.Host.Shutdown();
            return 0;
        }
        finally
        {
            Log.Process.RemoveSink(sink);
            Directory.Delete(dir, true);
        }
    }

    private static int RunUntil(VitrineApp app, Func<bool> done)
    {
        int frames = 0;
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromMinutes(2))
        {
            app.Host.RunFrame();
            frames++;
        }
        return frames;
    }
}
