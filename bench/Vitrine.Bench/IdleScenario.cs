/*
 * Compares the cost of a still and a moving grid in a real window, and separately measures the
 * size of a release build. Run writes a small store, waits for the grid to fill and settle, then
 * calls Measure three times: still, gliding, still again. The last run shows whether the cost
 * falls back once the movement ends. PublishedSize shares no state with Run and starts the dotnet
 * command in a child process.
 */
using System.Diagnostics;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// What a still screen costs in the real window, against a moving one, in CPU seconds per wall
/// second of the whole process, and how many frames were drawn; then the published folder's size.
/// </summary>
public static class IdleScenario
{
    public static void Run(double seconds)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vitrine-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            WriteStore(dir, 60);
            // Declared inside the try, so the window is closed before the finally block deletes
            // the folder the app works in.
            using var platform = new RaylibPlatform(540, 960);
            var app = VitrineApp.Build(new AppOptions { DataDir = dir }.Offline(), platform, new RealClock(), dir);
            var wall = Stopwatch.StartNew();
            // The number must equal the pictures written above; with fewer cells the wait lasts
            // the full 30 seconds and the measurement goes on anyway.
            while (app.Parts.GridInit.SpawnedObjects.Count < 60 && wall.Elapsed < TimeSpan.FromSeconds(30))
            {
                Frame(app, platform);
            }
            // Let the picture loads and the header settle.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(2))
            {
                Frame(app, platform);
            }
            Console.WriteLine($"window focused: {Raylib_cs.Raylib.IsWindowFocused()}; 60 cells in 3 columns, 540x960");
            Console.WriteLine("| screen | CPU s / wall s | frames run / s | frames drawn / s |");
            Console.WriteLine("|---|---:|---:|---:|");
            Measure("still grid", app, platform, seconds, null);
            var sc = app.Parts.ScrollController;
            int turn = 0;
            // The callback runs before each frame and starts a new glide only once the last has
            // ended. Turns alternate, 0 down, 1 up, 2 down, so the grid keeps moving however long
            // the run is.
            Measure("moving grid (arrow glides)", app, platform, seconds, () =>
            {
                if (sc.Glide != ScrollGlide.Up && sc.Glide != ScrollGlide.Down)
                {
                    if (turn++ % 2 == 0)
                    {
                        sc.OnScrollDown();
                    }
                    else
                    {
                        sc.OnScrollUp();
                    }
                }
            });
            Measure("still grid again", app, platform, seconds, null);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The wait follows the app's current target rate, so a lower rate on a still screen shows up
    /// in the measured numbers.
    /// </summary>
    private static void Frame(VitrineApp app, RaylibPlatform platform)
    {
        app.Host.RunFrame();
        platform.WaitForNextFrame(app.Host.TargetFps);
    }

    /// <summary>
    /// Reads the process time and the platform's two counters before and after the loop and prints
    /// the differences per wall second. Frames run and frames drawn are kept apart because a frame
    /// can run without drawing. Without a callback the screen is left alone.
    /// </summary>
    private static void Measure(string name, VitrineApp app, RaylibPlatform platform, double seconds, Action? perFrame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        long run0 = platform.FramesRun, drawn0 = platform.FramesDrawn;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            perFrame?.Invoke();
            Frame(app, platform);
        }
        process.Refresh();
        // The real elapsed time is the divisor, as the last frame may end after the requested
        // seconds.
        double w = wall.Elapsed.TotalSeconds;
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        Console.WriteLine($"| {name} | {cpu / w:F3} | {(platform.FramesRun - run0) / w:F1} | {(platform.FramesDrawn - drawn0) / w:F1} |");
    }

    /// <summary>Publishes the app as the README says, into a temporary folder, and reports its size.</summary>
    public static void PublishedSize()
    {
        string? root = AppContext.BaseDirectory;
        // Climbs from the program's folder to the one that holds the solution file.
        // GetDirectoryName gives null above the root, which ends the search.
        while (root != null && !File.Exists(System.IO.Path.Combine(root, "Vitrine.slnx")))
        {
            root = System.IO.Path.GetDirectoryName(root);
        }
        if (root == null)
        {
            Console.WriteLine("published size: the repository was not found");
            return;
        }
        // A fresh name for each run, so files of an earlier publish can't add to the size.
        string output = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vitrine-publish-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var info = new ProcessStartInfo("dotnet", ["publish", System.IO.Path.Combine(root, "src", "Vitrine"), "-c", "Release", "-o", output])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using (var p = Process.Start(info)!)
            {
                // The output is read to its end before waiting: a child that fills the redirected
                // pipe would block, and WaitForExit would then never return.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    Console.WriteLine("published size: dotnet publish failed");
                    return;
                }
            }
            var files = new DirectoryInfo(output).GetFiles("*", SearchOption.AllDirectories);
            long bytes = files.Sum(f => f.Length);
            // Only names ending in .so count as native, so the figure is 0 where the build has
            // none.
            long native = files.Where(f => f.Name.EndsWith(".so", StringComparison.Ordinal)).Sum(f => f.Length);
            Console.WriteLine($"published (dotnet publish src/Vitrine -c Release): {bytes / 1e6:F1} MB in {files.Length} files, native libraries {native / 1e6:F1} MB");
        }
        finally
        {
            // A publish that failed early may not have made the folder, and deleting a missing one
            // would throw.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, true);
            }
        }
    }

    /// <summary>
    /// Writes by hand the files the app reads at start: the address lists, the collection's
    /// pictures, the owner's list of picture paths and the preferences. The folder and file names
    /// have to match what the app looks for.
    /// </summary>
    private static void WriteStore(string dir, int pictures)
    {
        string owner = Scenarios.BenchOwner, collection = Scenarios.BenchAddress("bench many", 32);
        string store = System.IO.Path.Combine(dir, VitrineApp.StoreFolder) + "/";
        Directory.CreateDirectory(store + "ContractAddress/" + collection);
        Directory.CreateDirectory(store + "OwnerAddress");
        File.WriteAllText(store + "ContractAddress/" + collection + ".txt", collection + "\n");
        var paths = new List<string>();
        for (int i = 0; i < pictures; i++)
        {
            string p = store + "ContractAddress/" + collection + "/" + i + ".png";
            // The red value is i × 4, at most 236 for 60 pictures, so each has its own colour;
            // from 64 on the cast to byte would repeat them.
            File.WriteAllBytes(p, ImageCodec.EncodePng(new Painter(128, 128).FillRect(0, 0, 128, 128, Color.FromBytes((byte)(i * 4), 100, 200)).Texture));
            paths.Add(p);
        }
        File.WriteAllText(store + "AllOwnerAddresses.txt", owner + "\n");
        File.WriteAllText(store + "AllContractAddresses.txt", collection + "\n");
        File.WriteAllText(store + "OwnerAddress/" + owner + ".txt", string.Join("\n", paths) + "\n");
        File.WriteAllText(System.IO.Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{owner}}","ColumnCount":3}""");
    }
}
