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
        Log.OpenFile(System.IO.Path.Combine(dataDir, VitrineApp.LogFile));

        if (options.ResetData && !options.Yes && !ConfirmReset(dataDir))
        {
            Console.WriteLine("Nothing was deleted.");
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
                Log.Error($"The demo node cannot start: {ex.Message}");
                return 1;
            }
        }

        IPlatform platform;
        try
        {
            platform = Platforms.Create(options);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"The window cannot be opened ({ex.Message}); --headless runs without one");
            return 1;
        }

        using (platform)
        {
            var app = VitrineApp.Build(options, platform, new RealClock(), dataDir);
            if (options.ResetData)
            {
                FileOperator.AllFileDelete();
                Log.Info("All data was reset");
            }
            app.Host.Run(options.ExitAfter);
            if (options.Screenshot != null)
            {
                try
                {
                    platform.SaveScreenshot(app.Host.Root, app.Host.Background, options.Screenshot);
                    Log.Info("Screenshot: " + System.IO.Path.GetFullPath(options.Screenshot));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The screenshot cannot be written to {options.Screenshot}: {ex.Message}");
                }
            }
        }
        node?.Dispose();
        Log.Info("Vitrine closed");
        Log.CloseFile();
        return 0;
    }

    private static bool ConfirmReset(string dataDir)
    {
        Console.Write($"Delete every owner, collection and cached image in {System.IO.Path.Combine(dataDir, VitrineApp.StoreFolder)}? [y/N] ");
        string? answer = Console.ReadLine();
        return answer != null && answer.Trim().Equals("y", StringComparison.OrdinalIgnoreCase)
            || answer?.Trim().Equals("yes", StringComparison.OrdinalIgnoreCase) == true;
    }
}
