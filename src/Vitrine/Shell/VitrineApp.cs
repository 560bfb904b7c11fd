using System.Reflection;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Builds the app: its settings and store location, the host, the components and the layout.</summary>
public sealed class VitrineApp
{
    public const string StoreFolder = "store";
    public const string PreferencesFile = "preferences.json";
    public const string LogFile = "logs/vitrine.log";

    private VitrineApp(Host host, AppParts parts, string dataDirectory, List<Element> layoutElements)
    {
        Host = host;
        Parts = parts;
        DataDirectory = dataDirectory;
        LayoutElements = layoutElements;
    }

    public Host Host { get; }

    public AppParts Parts { get; }

    public string DataDirectory { get; }

    /// <summary>The elements the screen's layout added to the root; a resize replaces them.</summary>
    internal List<Element> LayoutElements { get; set; }

    public static string VersionText =>
        "Vitrine " + (typeof(VitrineApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0");

    /// <summary>
    /// Builds and boots the app on a platform. The store lives in a folder of its own inside the
    /// data directory, so that resetting it keeps the preferences, settings and log beside it.
    /// The app writes to <paramref name="log"/>, by default the process's (the program runs one app).
    /// </summary>
    public static VitrineApp Build(AppOptions options, IPlatform platform, Clock clock, string dataDirectory, Action<Host>? beforeBoot = null, Log? log = null)
    {
        log ??= Log.Process;
        // Problems in store files are reported once per app, not once per process.
        StoreFile.ResetReports();
        Directory.CreateDirectory(dataDirectory);
        var settings = Settings.Load(dataDirectory, options, log);
        var preferences = Preferences.Open(Path.Combine(dataDirectory, PreferencesFile), log);

        var host = new Host(platform, clock) { Background = Theme.Background };
        host.Error += (ex, where) => log.Exception(ex, where);
        // Text shaping and its font fallback are shared by every app in the process.
        Vitrine.Desktop.TextLog.Warning = Log.Process.Warning;
        var parts = new AppParts(settings, Path.Combine(dataDirectory, StoreFolder), preferences, log);
        var layout = ScreenLayout.Build(host.Root, parts, VersionText);
        foreach (var c in parts.All())
        {
            host.Add(c);
        }
        host.Add(new DesktopKeys());
        host.Add(new DroppedFileImport());
        host.Add(new QrPngExport());
        host.Add(new CameraFinder());
        if (options.Owners.Count + options.Collections.Count > 0)
        {
            host.Add(new StartupInput(options.Owners, options.Collections));
        }
        log.Info($"Data directory: {dataDirectory}; LCD {settings.LcdBaseUrl}; FCD {settings.FcdBaseUrl}");
        beforeBoot?.Invoke(host);
        // The desktop parts above and any the caller added before the boot belong to this app too.
        foreach (var c in host.Components.OfType<AppComponent>().Where(c => c.Parts == null))
        {
            c.Parts = parts;
        }
        host.Boot();
        return new VitrineApp(host, parts, dataDirectory, layout);
    }
}
