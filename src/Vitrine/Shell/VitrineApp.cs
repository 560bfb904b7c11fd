using System.Reflection;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Builds the app: its settings and store location, the host, the components and the layout.</summary>
public sealed class VitrineApp
{
    public const string StoreFolder = "store";
    public const string PreferencesFile = "preferences.json";
    public const string LogFile = "logs/vitrine.log";

    private VitrineApp(Host host, AppParts parts, string dataDirectory)
    {
        Host = host;
        Parts = parts;
        DataDirectory = dataDirectory;
    }

    public Host Host { get; }

    public AppParts Parts { get; }

    public string DataDirectory { get; }

    public static string VersionText =>
        "Vitrine " + (typeof(VitrineApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0");

    /// <summary>
    /// Builds and boots the app on a platform. The store lives in a folder of its own inside the
    /// data directory, so that resetting it keeps the preferences, settings and log beside it.
    /// </summary>
    public static VitrineApp Build(AppOptions options, IPlatform platform, Clock clock, string dataDirectory, Action<Host>? beforeBoot = null)
    {
        ResetStatics();
        Directory.CreateDirectory(dataDirectory);
        Settings.Current = Settings.Load(dataDirectory, options);
        StorePaths.StoreRoot = Path.Combine(dataDirectory, StoreFolder);
        Preferences.Open(Path.Combine(dataDirectory, PreferencesFile));

        var host = new Host(platform, clock) { Background = Theme.Background };
        host.Error += (ex, where) => Log.Exception(ex, where);
        var parts = new AppParts();
        ScreenLayout.Build(host.Root, parts, VersionText);
        foreach (var c in parts.All())
        {
            host.Add(c);
        }
        host.Add(new DesktopKeys { Parts = parts });
        host.Add(new DroppedFileImport { Parts = parts });
        host.Add(new QrPngExport { Parts = parts });
        host.Add(new CameraFinder { Parts = parts });
        if (options.Owners.Count + options.Collections.Count > 0)
        {
            host.Add(new StartupInput(options.Owners, options.Collections) { Parts = parts });
        }
        Log.Info($"Data directory: {dataDirectory}; LCD {Settings.Current.LcdBaseUrl}; FCD {Settings.Current.FcdBaseUrl}");
        beforeBoot?.Invoke(host);
        // Parts added before the boot by the caller belong to this app too.
        foreach (var c in host.Components.OfType<AppComponent>().Where(c => c.Parts == null))
        {
            c.Parts = parts;
        }
        host.Boot();
        return new VitrineApp(host, parts, dataDirectory);
    }

    /// <summary>Empties every component's single-instance field, so one process can build apps one after another.</summary>
    public static void ResetStatics()
    {
        StoreFile.ResetReports();
        AnimatedImage.ResetBudget();
        foreach (var type in typeof(VitrineApp).Assembly.GetTypes())
        {
            if (!type.IsSubclassOf(typeof(Component)))
            {
                continue;
            }
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (f.FieldType == type && !f.IsInitOnly)
                {
                    f.SetValue(null, null);
                }
            }
        }
    }
}
