namespace Vitrine.Bench;

/// <summary>A benchmark measures this machine only: an app it builds without a node of its own asks a closed loopback port.</summary>
internal static class OfflineOptions
{
    private const string Nowhere = "http://127.0.0.1:9";

    public static AppOptions Offline(this AppOptions options)
    {
        options.Lcd ??= Nowhere;
        options.Fcd ??= Nowhere;
        options.IpfsGateways ??= [Nowhere];
        return options;
    }
}
