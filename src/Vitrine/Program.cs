using System.Runtime.InteropServices;
using Vitrine.Engine;

namespace Vitrine;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("vitrine: " + ex.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.HelpText);
            return 0;
        }

        string dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vitrine: the data directory {dataDir} cannot be created: {ex.Message}");
            return 1;
        }
        using var instance = InstanceLock.TryTake(dataDir);
        if (instance == null)
        {
            Console.Error.WriteLine($"vitrine: {InstanceLock.AlreadyRunningNotice} ({dataDir})");
            return 1;
        }
        Log.Process.OpenFile(Path.Combine(dataDir, VitrineApp.LogFile));
        // Developers' traces (per grid cell, dropped pictures) are written only when asked for.
        Log.Process.DebugEnabled = Environment.GetEnvironmentVariable("VITRINE_DEBUG") is "1" or "true";

        if (options.ResetData && !options.Yes && !ConfirmReset(dataDir))
        {
            Console.WriteLine("Nothing was deleted.");
            return 1;
        }
        // The reset empties the store before anything reads it, so no running part sees it vanish.
        if (options.ResetData && !ResetData(dataDir))
        {
            Log.Process.CloseFile();
            return 1;
        }

        Demo? node = null;
        if (options.Demo)
        {
            try
            {
                node = Demo.Start(options, dataDir);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Process.Error($"The demo node cannot start: {ex.Message}");
                return 1;
            }
        }

        IPlatform platform;
        try
        {
            // Read apart from the app's own preferences, which are opened (and written) once the window is up.
            var remembered = Platforms.RememberedPlacement(Preferences.Open(Path.Combine(dataDir, VitrineApp.PreferencesFile), Log.Process));
            platform = Platforms.Create(options, remembered);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Process.Error($"The window cannot be opened ({ex.Message}); --headless runs without one");
            return 1;
        }

        using (platform)
        {
            // SIGTERM and SIGINT end the run like the close button: the frame loop stops and the
            // shutdown path runs. A second signal is left to the runtime, so a stuck exit can still be forced.
            int signals = 0;
            PosixSignal? received = null;
            Host? running = null;
            void Stop(PosixSignalContext context)
            {
                if (Interlocked.Increment(ref signals) == 1)
                {
                    context.Cancel = true;
                    received = context.Signal;
                    Volatile.Read(ref running)?.Quit();
                }
            }
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            var clock = new RealClock();
            var app = VitrineApp.Build(options, platform, clock, dataDir);
            Volatile.Write(ref running, app.Host);
            if (Volatile.Read(ref signals) > 0)
            {
                // The signal came while the app was being built.
                app.Host.Quit();
            }
            while (Relayout.RunUntilResize(app, options.ExitAfter))
            {
                Relayout.Apply(app);
            }
            // A removal the user confirmed and did not undo is carried out, even if the window closed within its Undo time.
            app.Parts.DesktopShell.CarryOutRemoval();
            app.Host.Shutdown();
            Platforms.RememberPlacement(platform, app.Parts.Preferences);
            if (Volatile.Read(ref signals) > 0)
            {
                Log.Process.Info($"{received} received; closing");
            }
            if (options.Screenshot != null)
            {
                try
                {
                    platform.SaveScreenshot(app.Host.Root, app.Host.Background, options.Screenshot);
                    Log.Process.Info("Screenshot written to " + Path.GetFullPath(options.Screenshot));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Process.Error($"The screenshot cannot be written to {options.Screenshot}: {ex.Message}");
                }
            }
        }
        node?.Dispose();
        Log.Process.Info("Vitrine closed");
        Log.Process.CloseFile();
        return 0;
    }

    /// <summary>Empties the store and clears the current owner; reports and fails if anything stays.</summary>
    private static bool ResetData(string dataDir)
    {
        string store = Path.Combine(dataDir, VitrineApp.StoreFolder);
        var left = FileOperator.EmptyDirectory(store);
        if (left.Count > 0)
        {
            foreach (var (path, reason) in left)
            {
                Log.Process.Error($"Could not delete {path}: {reason}");
            }
            Log.Process.Error($"The reset is incomplete: {left.Count} entries of {store} could not be deleted");
            return false;
        }
        Preferences.Open(Path.Combine(dataDir, VitrineApp.PreferencesFile), Log.Process).SetString(CurrentOwner.PreferenceKey, "");
        Log.Process.Info("All data was reset");
        return true;
    }

    private static bool ConfirmReset(string dataDir)
    {
        Console.Write($"Delete every owner, collection and cached image in {Path.Combine(dataDir, VitrineApp.StoreFolder)}? [y/N] ");
        string? answer = Console.ReadLine();
        return answer != null && answer.Trim().Equals("y", StringComparison.OrdinalIgnoreCase)
            || answer?.Trim().Equals("yes", StringComparison.OrdinalIgnoreCase) == true;
    }
}
