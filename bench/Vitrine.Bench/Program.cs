/*
 * Picks a scenario by the first argument and passes the remaining ones on; the scenario's return
 * value becomes the exit code. The shell scenarios live here: each builds the app on an empty
 * temporary folder, runs some frames unmeasured, then times RunFrame alone for each further frame.
 * The headless one runs as fast as it can, while the window one waits between frames. Tables are
 * printed through FrameStats, and the other scenarios print their own results.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// Frame scenarios (the app driven frame by frame, timed per frame) and micro-benchmarks.
/// Usage: dotnet run -c Release --project bench/Vitrine.Bench -- [shell|window|grid|refresh|roads|screens DIR|qr N|resize [CELLS]|micro ...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Without arguments the shell scenario runs, so the args[1..] slices below are reached
        // only when there is a first argument to cut off.
        string what = args.Length > 0 ? args[0] : "shell";
        // Keeps the app's log lines out of the printed results, and spares the timed frames the
        // cost of console output.
        Log.Process.ConsoleEnabled = false;
        switch (what)
        {
            case "shell":
                Console.WriteLine(FrameStats.Table([ShellHeadless(2000)]));
                return 0;
            case "window":
                // Both rows are measured one after the other in this process, so the table sets
                // app work alone beside app work with drawing.
                Console.WriteLine(FrameStats.Table([ShellHeadless(2000), ShellWindow(900)]));
                return 0;
            case "idle":
                // The invariant culture makes "2.5" mean the same on every machine. PublishedSize
                // runs after the window scenario has ended, so the build can't disturb its CPU
                // figures.
                IdleScenario.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
                IdleScenario.PublishedSize();
                return 0;
            case "grid":
                {
                    // The same fill of 1,000 is run twice: unpaced on a fixed clock for the raw
                    // cost of a frame, then paced on the real clock for the speed a user would
                    // see.
                    var (unpaced, cells1, s1, m1) = Scenarios.GridFill(new HeadlessPlatform(540, 960), new FixedClock(), 1000, paced: false);
                    var (paced, cells2, s2, m2) = Scenarios.GridFill(new HeadlessPlatform(540, 960) { Paced = true }, new RealClock(), 1000, paced: true);
                    Console.WriteLine(FrameStats.Table([unpaced, paced]));
                    // The cast avoids integer division: 1,000 cells in 300 frames give 3.33 cells
                    // per frame, not 3.
                    Console.WriteLine($"unpaced: {cells1} cells in {unpaced.Frames} frames ({(double)cells1 / unpaced.Frames:F2} cells/frame, {cells1 / s1:F0} cells/s)");
                    Console.WriteLine($"paced:   {cells2} cells in {paced.Frames} frames ({(double)cells2 / paced.Frames:F2} cells/frame, {cells2 / s2:F0} cells/s at {paced.FramesPerSecond:F0} fps)");
                    Console.WriteLine($"peak working set: unpaced {m1 / (1024 * 1024)} MiB, paced {m2 / (1024 * 1024)} MiB");
                    return 0;
                }
            case "refresh":
                return RefreshScenario.Run(args[1..]);
            case "refresh-uri":
                {
                    var (stats, seconds, peak, images) = Scenarios.Refresh(tokenUri: true);
                    Console.WriteLine(FrameStats.Table([stats]));
                    Console.WriteLine($"wall {seconds:F1} s, {images} images listed, peak working set {peak / (1024 * 1024)} MiB");
                    return 0;
                }
            case "roads":
                return RoadsScenario.Run();
            case "screens":
                // The default folder is relative, so it depends on the directory the command is
                // started from.
                return Screens.Write(args.Length > 1 ? args[1] : "docs/screens");
            case "scale":
                return ScaleScenario.Run(args[1..]);
            case "start":
                return StoreScaleScenario.Start(args[1..]);
            case "start-growth":
                return StoreScaleScenario.StartGrowth(args[1..]);
            case "held-refresh":
                return StoreScaleScenario.Refresh(args[1..]);
            case "copies":
                return StoreScaleScenario.Copies(args[1..]);
            case "gifs":
                return GifScenario.Run(args[1..]);
            case "headless-idle":
                return StoreScaleScenario.HeadlessIdle(args[1..]);
            case "decode":
                return ScaleScenario.DecodeLimit(args[1..]);
            case "find":
                return FindScenario.Run(args[1..]);
            case "delete":
                return DeleteScenario.Run(args[1..]);
            case "bombs":
                return BombScenario.Run(args[1..]);
            case "svg-bombs":
                return SvgBombScenario.Run();
            case "qr":
                return QrScenario.Run(args[1..]);
            case "resize":
                return ResizeScenario.Run(args[1..]);
            case "micro":
                // BenchmarkDotNet finds the benchmark classes in this assembly and reads the
                // remaining arguments as its own options.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
                return 0;
            default:
                // An unknown name prints the usage to the error stream and returns 2, so a script
                // can tell a mistyped scenario from a result.
                Console.Error.WriteLine("scenarios: shell (headless), window (headless and a real window), idle (still vs moving window, published size), grid, refresh [--latency 80ms] [--bandwidth 2MB/s] [--counts 305,5000] [--hosts 1,2] [--busy N], refresh-uri (the token_uri collection), roads (state walk and smart road on 10,000 tokens), scale N COLUMNS [--window] [--store DIR], find [N] [--store DIR], start N [--store ROOT] [--twice], start-growth N... [--store ROOT] [--repeats K], held-refresh N [--store ROOT], copies [N], headless-idle [SECONDS], gifs [SECONDS] (window), decode [N], screens [DIR], bombs [--unbounded], svg-bombs, delete [N ...], qr [N], micro [BenchmarkDotNet args]");
                return 2;
        }
    }

    /// <summary>The shell's frames with nothing to wait for: the cost of one frame of app work.</summary>
    public static FrameStats ShellHeadless(int frames)
    {
        string dir = Scenarios.TempDir();
        try
        {
            var platform = new HeadlessPlatform(540, 960);
            var app = VitrineApp.Build(new AppOptions { Headless = true }.Offline(), platform, new FixedClock(), dir);
            var stats = new FrameStats("shell, headless");
            // These frames take the first-time costs, such as JIT compilation and building the
            // shell, before the clock starts.
            for (int i = 0; i < 100; i++)
            {
                app.Host.RunFrame();
            }
            // The wall clock covers only the measured frames, as the fps column is their count
            // divided by its time.
            stats.Start();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                app.Host.RunFrame();
                stats.Add(sw.Elapsed.TotalMilliseconds);
            }
            stats.Stop();
            return stats;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The shell in the real window at the app's 90 fps target; frame time includes drawing, not the pacing wait.</summary>
    public static FrameStats ShellWindow(int frames)
    {
        string dir = Scenarios.TempDir();
        try
        {
            // Disposed on leaving the try block, so the window is gone before the folder is
            // deleted.
            using var platform = new RaylibPlatform(540, 960);
            var app = VitrineApp.Build(new AppOptions().Offline(), platform, new RealClock(), dir);
            var stats = new FrameStats("shell, window (90 fps target)");
            // Warm-up frames are paced like the measured ones, so the window is already in its
            // normal rhythm when timing starts.
            for (int i = 0; i < 30; i++)
            {
                app.Host.RunFrame();
                platform.WaitForNextFrame(app.Host.TargetFps);
            }
            stats.Start();
            var sw = new Stopwatch();
            // Closing the window ends the run early; the table then shows fewer frames than were
            // asked for, and the percentiles use those alone.
            for (int i = 0; i < frames && !platform.CloseRequested; i++)
            {
                sw.Restart();
                app.Host.RunFrame();
                stats.Add(sw.Elapsed.TotalMilliseconds);
                // The wait falls after the sample is taken but inside the wall clock. A frame of 2
                // ms in a slot of 11 ms is thus listed as 2 ms, while the fps stays near 90.
                platform.WaitForNextFrame(app.Host.TargetFps);
            }
            stats.Stop();
            return stats;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
