/*
 * Builds a store of each requested size, opens the app on it headless, and times a collection's
 * deletion. The delete steps run directly on the calling thread, then frames run until the image
 * lists are idle. Each size has its own temporary folder and app, and the app is shut down before
 * the folder is removed.
 */
using System.Diagnostics;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// Deleting a collection whose pictures fill the owner's list: how long the app thread is held by
/// the delete itself, the longest frame until the store is written, and the time to a clean store.
/// </summary>
public static class DeleteScenario
{
    public static int Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : [1000, 10000];
        foreach (int count in counts)
        {
            string dir = Scenarios.TempDir();
            try
            {
                Scenarios.MakeCachedStore(dir, count);
                var platform = new HeadlessPlatform(540, 960);
                var app = VitrineApp.Build(new AppOptions { Headless = true }.Offline(), platform, new FixedClock(), dir);
                // Lets the app load the store and settle, so start-up work stays out of the
                // timings.
                for (int i = 0; i < 200; i++)
                {
                    app.Host.RunFrame();
                }
                var parts = app.Parts;
                var sw = Stopwatch.StartNew();
                parts.CollectionRegistry.Edits.SetDeleteMark(Scenarios.BenchContract, true);
                parts.DeleteDecision.Delete();
                // One stopwatch runs through all steps and parts are found by subtraction: with 3
                // ms read here and 8 ms after Redisplay, the grid took 5 ms.
                double delete = sw.Elapsed.TotalMilliseconds;
                parts.DeleteDecision.Redisplay();
                double redisplay = sw.Elapsed.TotalMilliseconds - delete;
                parts.Buttons.OnDeleteMode();
                double call = sw.Elapsed.TotalMilliseconds;
                // The blocking call counts as the first candidate for the longest frame.
                double longest = call;
                var frame = new Stopwatch();
                while (!parts.ImageLists.Idle && sw.Elapsed < TimeSpan.FromMinutes(2))
                {
                    frame.Restart();
                    app.Host.RunFrame();
                    longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                    // The pause gives background work time to run; it is part of the total but not
                    // of a frame's time.
                    Thread.Sleep(1);
                }
                double total = sw.Elapsed.TotalMilliseconds;
                // Read back from disk, so the counts show what was really left there.
                string list = parts.StorePaths.OwnerFilePath(Scenarios.BenchOwner);
                int left = FileOperator.FileRead(list).Count;
                int files = StorePaths.ListFiles(parts.StorePaths.ContractDirPath(Scenarios.BenchContract)).Length;
                Console.WriteLine($"RESULT delete {count} lines: app thread in the delete {call:F1} ms (delete {delete:F1}, grid {redisplay:F1}), longest frame {longest:F1} ms, store clean after {total:F0} ms; {left} lines and {files} files left");
                app.Host.Shutdown();
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        return 0;
    }
}
