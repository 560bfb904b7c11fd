using System.Text.Json;

namespace Vitrine;

/// <summary>
/// Node addresses and other settings: built-in defaults, then "settings.json" in the data
/// directory, then environment variables, then command-line options, each overriding the last.
/// </summary>
public sealed class Settings
{
    public const string DefaultLcdBaseUrl = "https://terra-classic-lcd.publicnode.com";
    public const string DefaultFcdBaseUrl = "https://terra-classic-fcd.publicnode.com";

    public static readonly string[] DefaultIpfsGateways =
    [
        "https://ipfs.io/ipfs/",
        "https://dweb.link/ipfs/",
        "https://gateway.pinata.cloud/ipfs/",
    ];

    public const string FileName = "settings.json";
    public const string LcdEnvironmentVariable = "VITRINE_LCD_BASE_URL";
    public const string FcdEnvironmentVariable = "VITRINE_FCD_BASE_URL";

    public string LcdBaseUrl { get; set; } = DefaultLcdBaseUrl;

    public string FcdBaseUrl { get; set; } = DefaultFcdBaseUrl;

    public IReadOnlyList<string> IpfsGateways { get; set; } = DefaultIpfsGateways;

    /// <summary>Whether a newly registered owner's collections are looked for at once; the "Find collections" action works either way.</summary>
    public bool AutoDiscover { get; set; } = true;

    /// <summary>Collection addresses every discovery asks about besides the bundled list (canonical addresses only).</summary>
    public IReadOnlyList<string> KnownCollections { get; set; } = [];

    /// <summary>
    /// Origins on this machine or network that token metadata may name (a local node's image
    /// host); none by default, so a stranger's URL never reaches them.
    /// </summary>
    public IReadOnlyList<string> LocalImageOrigins { get; set; } = [];

    /// <summary>Picture downloads at once against one host (1 to <see cref="HostLimits.MaxTotal"/>).</summary>
    public int MaxDownloadsPerHost { get; set; } = HostLimits.DefaultPerHost;

    /// <summary>Builds the settings from every source; a broken settings file is logged and skipped.</summary>
    public static Settings Load(string dataDirectory, AppOptions options, Log log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = new Settings();
        string file = Path.Combine(dataDirectory, FileName);
        if (File.Exists(file) || Directory.Exists(file))
        {
            try
            {
                // A pipe or device in its place would block the start; only a regular file is read.
                if (!StoreFile.IsRegular(file))
                {
                    throw new IOException("not a regular file");
                }
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (root.TryGetProperty("LcdBaseUrl", out var lcd) && lcd.ValueKind == JsonValueKind.String)
                    {
                        s.LcdBaseUrl = lcd.GetString()!;
                    }
                    if (root.TryGetProperty("FcdBaseUrl", out var fcd) && fcd.ValueKind == JsonValueKind.String)
                    {
                        s.FcdBaseUrl = fcd.GetString()!;
                    }
                    if (root.TryGetProperty("IpfsGateways", out var gw) && gw.ValueKind == JsonValueKind.Array)
                    {
                        s.IpfsGateways = gw.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray();
                    }
                    if (root.TryGetProperty("AutoDiscover", out var auto) && auto.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        s.AutoDiscover = auto.GetBoolean();
                    }
                    if (root.TryGetProperty("KnownCollections", out var known) && known.ValueKind == JsonValueKind.Array)
                    {
                        // A mistyped entry is skipped with a line in the log, not sent to the node.
                        var list = new List<string>();
                        foreach (var e in known.EnumerateArray())
                        {
                            if (e.ValueKind == JsonValueKind.String && AddressRule.Normalize(e.GetString()) is { } address)
                            {
                                list.Add(address);
                            }
                            else
                            {
                                log.Warning($"Settings: KnownCollections entry {e.GetRawText()} is not a Terra Classic address; skipped");
                            }
                        }
                        s.KnownCollections = list.Distinct().ToArray();
                    }
                    if (root.TryGetProperty("LocalImageOrigins", out var local) && local.ValueKind == JsonValueKind.Array)
                    {
                        s.LocalImageOrigins = local.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray();
                    }
                    if (root.TryGetProperty("MaxDownloadsPerHost", out var perHost))
                    {
                        if (perHost.ValueKind == JsonValueKind.Number && perHost.TryGetInt32(out int n) && n is >= 1 and <= HostLimits.MaxTotal)
                        {
                            s.MaxDownloadsPerHost = n;
                        }
                        else
                        {
                            log.Warning($"Settings file {file}: MaxDownloadsPerHost must be a whole number from 1 to {HostLimits.MaxTotal}; using {s.MaxDownloadsPerHost}");
                        }
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Warning($"Settings file {file} cannot be read ({ex.Message}); using defaults");
            }
        }
        if (environment(LcdEnvironmentVariable) is { Length: > 0 } envLcd)
        {
            s.LcdBaseUrl = envLcd;
        }
        if (environment(FcdEnvironmentVariable) is { Length: > 0 } envFcd)
        {
            s.FcdBaseUrl = envFcd;
        }
        if (options.AutoDiscover is { } discover)
        {
            s.AutoDiscover = discover;
        }
        if (options.Lcd != null)
        {
            s.LcdBaseUrl = options.Lcd;
        }
        if (options.Fcd != null)
        {
            s.FcdBaseUrl = options.Fcd;
        }
        if (options.IpfsGateways != null)
        {
            s.IpfsGateways = options.IpfsGateways.ToArray();
        }
        if (options.LocalImageOrigins != null)
        {
            s.LocalImageOrigins = options.LocalImageOrigins.ToArray();
        }
        // Request texts are built by plain concatenation, so a trailing "/" would double up.
        s.LcdBaseUrl = s.LcdBaseUrl.TrimEnd('/');
        s.FcdBaseUrl = s.FcdBaseUrl.TrimEnd('/');
        return s;
    }
}
