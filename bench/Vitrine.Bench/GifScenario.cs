/*
 * Generates seven animated GIFs, writes them into a store with their stills and smaller copies,
 * and plays them in a real window. After a warm-up that lets the loads finish, Measure runs the
 * frame loop twice for the same time, first with the window shown and then hidden. Both runs use
 * the same app, so the difference comes from the window's state. The result is a single line of
 * key=value pairs.
 */
using System.Diagnostics;
using System.Globalization;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Node.Images;

namespace Vitrine.Bench;

/// <summary>
/// Seven GIFs of 480 × 480 × 24 frames on the grid in the real window (needs a display): the CPU
/// the app takes while they play, the frame memory they hold, then the CPU while the window is hidden.
/// </summary>
public static class GifScenario
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        string dir = Scenarios.TempDir();
        try
        {
            string store = Scenarios.MakeStoreFolders(dir);
            string pictures = store + "ContractAddress/" + Scenarios.BenchContract + "/";
            var paths = new List<string>();
            for (int g = 0; g < 7; g++)
            {
                byte[] gif = Gif(g);
                string name = "gif" + g.ToString(CultureInfo.InvariantCulture);
                File.WriteAllBytes(pictures + name + ".gif", gif);
                // The still and its reduced copies are written up front beside the GIF, so the
                // store is already complete when the app opens it.
                var still = ImageStore.GifStill(gif)!;
                File.WriteAllBytes(pictures + name + ".png", ImageCodec.EncodePng(still));
                foreach (int s in new[] { 256, 128, 64, 32 })
                {
                    Directory.CreateDirectory(pictures + s);
                    File.WriteAllBytes(pictures + s + "/" + name + ".png", ImageCodec.EncodePng(ImageCodec.Resize(still, s)));
                }
                paths.Add(pictures + name + ".gif");
            }
            Scenarios.WriteStoreIndex(store, paths);
            File.WriteAllText(System.IO.Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{Scenarios.BenchOwner}}","ColumnCount":3}""");

            using var platform = new RaylibPlatform(540, 960);
            var app = VitrineApp.Build(new AppOptions().Offline(), platform, new RealClock(), dir);
            var host = app.Host;
            var warm = Stopwatch.StartNew();
            // && binds tighter than ||: the warm-up lasts at least 4 seconds, and goes on while
            // GIF loads are running, up to 30 seconds in all.
            while (warm.Elapsed < TimeSpan.FromSeconds(4) || app.Parts.AnimatedImage.LoadsRunning > 0 && warm.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.RunFrame();
                platform.WaitForNextFrame(host.TargetFps);
            }
            // The cast to long makes the sum 64-bit, so many large frames can't overflow it.
            long frameBytes = app.Parts.SquareGrid.Frames.Values.Sum(f => f.Sum(t => (long)t.Pixels.Length));
            // A picture with a single frame is a still and doesn't count as playing.
            int playing = app.Parts.SquareGrid.Frames.Values.Count(f => f.Count > 1);
            var (shownCpu, shownDrawn) = Measure(app, platform, seconds);
            // Hidden only after the shown measurement, as nothing brings the window back.
            Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            var (hiddenCpu, hiddenDrawn) = Measure(app, platform, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT gifs playing={playing} frame_memory_mb={frameBytes / 1e6:F1} cpu_s_per_s_shown={shownCpu:F3} drawn_per_s_shown={shownDrawn:F1} cpu_s_per_s_hidden={hiddenCpu:F3} drawn_per_s_hidden={hiddenDrawn:F1}"));
            host.Shutdown();
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Returns rates per wall second, so the two runs compare even if they end a little late. The
    /// CPU time is that of all threads: 0.5 s used in 5 s gives 0.1, and several busy cores can
    /// give more than 1.
    /// </summary>
    private static (double Cpu, double Drawn) Measure(VitrineApp app, RaylibPlatform platform, double seconds)
    {
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        long drawn0 = platform.FramesDrawn;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            app.Host.RunFrame();
            platform.WaitForNextFrame(app.Host.TargetFps);
        }
        // Process caches its figures; without a refresh the second reading could repeat the first.
        self.Refresh();
        return ((self.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds, (platform.FramesDrawn - drawn0) / wall.Elapsed.TotalSeconds);
    }

    /// <summary>A 480 × 480 GIF of 24 frames at 10 fps: a disc moving over a coloured field.</summary>
    private static byte[] Gif(int seed)
    {
        const int Size = 480;
        var palette = new byte[256 * 3];
        for (int i = 0; i < 256; i++)
        {
            // The cast keeps the low eight bits, so the red ramp wraps around: i = 100 with seed 1
            // gives 730, stored as 218.
            palette[i * 3] = (byte)(i * 7 + seed * 30);
            palette[i * 3 + 1] = (byte)(255 - i);
            palette[i * 3 + 2] = (byte)(i * 3);
        }
        var frames = new List<GifFrame>();
        for (int f = 0; f < 24; f++)
        {
            var pixels = new byte[Size * Size];
            // The centre moves from 60 to 60 + 23 × 15 = 405, so the disc of radius 60 stays
            // inside the 480 pixels in every frame.
            int cx = 60 + f * 15, cy = Size / 2;
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int dx = x - cx, dy = y - cy;
                    // The field uses indices below 200, which keeps 255 for the disc. Dividing by
                    // 8 draws diagonal bands, and the seed shifts them so the GIFs differ.
                    pixels[y * Size + x] = dx * dx + dy * dy < 60 * 60 ? (byte)255 : (byte)((x + y + seed * 11) / 8 % 200);
                }
            }
            // Every frame covers the full canvas, so none depends on the one before. The delay of
            // 10 is in hundredths of a second.
            frames.Add(new GifFrame(0, 0, Size, Size, pixels, 10, GifDisposal.None, null));
        }
        return GifEncoder.Encode(Size, Size, palette, frames);
    }
}
