/*
 * Feeds oversized images to the decoders and prints what they cost in time and memory. The PNG
 * part stores one shared byte array six times in parallel; the GIF part then reads one decoder on
 * the calling thread. Both report from the static ImageCodec.DecodeBudget, so the budget has to be
 * swapped before the first decode and its peak reset between the parts.
 */
using System.Diagnostics;
using System.Globalization;
using Vitrine.Node.Images;

namespace Vitrine.Bench;

/// <summary>
/// Peak memory while decompression bombs are decoded together: six 10000 × 10000 PNGs on six
/// workers at once, then a GIF of 5,000 one-pixel frames on a 1000 × 1000 canvas read frame by
/// frame. "--unbounded" lifts the decode budget to show what it holds back. Run each mode in its
/// own process: the peak working set is the process's.
/// </summary>
public static class BombScenario
{
    public static int Run(string[] args)
    {
        bool unbounded = args.Contains("--unbounded");
        if (unbounded)
        {
            // Half of long.MaxValue is a limit no real decode reaches, and it can still be doubled
            // without overflow.
            ImageCodec.DecodeBudget = new MemoryBudget(long.MaxValue / 2);
        }
        string dir = Scenarios.TempDir();
        try
        {
            var png = HostileImages.Png(10_000, 10_000);
            long before = PeakWorkingSet();
            var sw = Stopwatch.StartNew();
            var results = Enumerable.Range(0, 6).Select(i => Task.Run(() => ImageStore.SaveStill(png, System.IO.Path.Combine(dir, i + ".png")))).ToArray();
            // WaitAll rethrows what a worker threw; a failure returned in Error only lowers the
            // "stored" count.
            Task.WaitAll(results);
            sw.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT png bombs ({png.Length / 1024} KB each, {(unbounded ? "unbounded" : "budget " + MemoryBudget.Mib(ImageCodec.DecodeBudget.Capacity) + " MiB")}): 6 stored={results.Count(r => r.Result.Error == null)} in {sw.Elapsed.TotalSeconds:F1} s; decoder peak {MemoryBudget.Mib(ImageCodec.DecodeBudget.Peak)} MiB, {ImageCodec.DecodeBudget.Waits} waited; process peak working set {MemoryBudget.Mib(PeakWorkingSet())} MiB (before {MemoryBudget.Mib(before)} MiB)"));

            // Makes the GIF's decoder peak its own. The process peak can't be reset, so the later
            // line still includes the PNGs.
            ImageCodec.DecodeBudget.ResetPeak();
            var gif = HostileImages.GifBomb(1000, 1000, 5000);
            sw.Restart();
            int frames = 0, held = 0;
            using (var decoder = new GifDecoder(gif, ImageStore.CacheSize))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"RESULT gif bomb ({gif.Length / 1024} KB, {decoder.FrameCount} frames of {decoder.Width} x {decoder.Height}): keeping its frames would take {MemoryBudget.Mib(decoder.FramesCost)} MiB at {decoder.FrameWidth} x {decoder.FrameHeight}, over the {MemoryBudget.Mib(AnimatedImage.MaxBytesPerGif)} MiB of one GIF, so the app keeps the still"));
                // The frame is decoded before the clock is checked, so one that ends past 20
                // seconds is not counted, and the total may stay below 5,000.
                while (decoder.NextFrame() is not null && sw.Elapsed.TotalSeconds < 20)
                {
                    frames++;
                    held = Math.Max(held, decoder.CanvasesHeld);
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT gif bomb read through: {frames} frames in {sw.Elapsed.TotalSeconds:F1} s, at most {held} canvas held, decoder peak {MemoryBudget.Mib(ImageCodec.DecodeBudget.Peak)} MiB, process peak working set {MemoryBudget.Mib(PeakWorkingSet())} MiB"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static long PeakWorkingSet()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.PeakWorkingSet64;
    }
}
