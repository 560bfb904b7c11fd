using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests;

/// <summary>
/// The one way a test builds the app on a platform of its own (a real window, a counting
/// platform); <see cref="AppHarness"/> starts from its options too. Its nodes are a local node or
/// a closed loopback port, never the public nodes. <see cref="VitrineApp.Build"/> is banned
/// elsewhere in this project (BannedSymbols.txt).
/// </summary>
public static class TestApp
{
    /// <summary>Nothing listens here: a request the app makes fails at once, on this machine.</summary>
    public const string Unreachable = "http://127.0.0.1:9";

    /// <summary>Options for a data directory whose LCD, FCD and gateway are the closed loopback port, until changed.</summary>
    public static AppOptions Options(string dataDirectory, Action<AppOptions>? change = null)
    {
        // Discovery asks every known public collection: a test that wants it turns it on.
        var o = new AppOptions { DataDir = dataDirectory, Lcd = Unreachable, Fcd = Unreachable, IpfsGateways = [Unreachable + "/ipfs/"], AutoDiscover = false };
        change?.Invoke(o);
        return o;
    }

    public static VitrineApp Build(IPlatform platform, string dataDirectory, Action<AppOptions>? options = null, Clock? clock = null, Action<Host>? beforeBoot = null, Log? log = null) =>
        Build(platform, Options(dataDirectory, options), clock, beforeBoot, log);

    /// <summary>
    /// Builds the app from <see cref="Options"/>; a node or gateway off this machine is refused. The
    /// app writes to <paramref name="log"/>, by default a log of its own that stays off the console.
    /// </summary>
    public static VitrineApp Build(IPlatform platform, AppOptions options, Clock? clock = null, Action<Host>? beforeBoot = null, Log? log = null)
    {
        foreach (var url in new[] { options.Lcd, options.Fcd }.Concat(options.IpfsGateways ?? []))
        {
            if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsLoopback)
            {
                throw new ArgumentException($"a test app talks to this machine only, not to {url ?? "the default nodes"}", nameof(options));
            }
        }
        string dir = options.DataDir ?? throw new ArgumentException("a test app needs its own data directory", nameof(options));
#pragma warning disable RS0030 // the harness is where the app is built
        return VitrineApp.Build(options, platform, clock ?? new FixedClock(), dir, beforeBoot, log ?? new Log { ConsoleEnabled = false });
#pragma warning restore RS0030
    }

    /// <summary>Points the app's LCD, FCD and IPFS gateway at a local node.</summary>
    public static void UseNode(this AppOptions options, LocalNode node)
    {
        options.Lcd = node.LcdBaseUrl;
        options.Fcd = node.FcdBaseUrl;
        options.IpfsGateways = [node.IpfsGatewayUrl];
        // The samples' images live on the node itself, as the demo's do.
        options.LocalImageOrigins = [node.BaseUrl];
    }
}
