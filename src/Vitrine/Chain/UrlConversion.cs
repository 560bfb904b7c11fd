namespace Vitrine;

/// <summary>
/// Turns an image URL found on the chain into the URLs to fetch: http and https as they are,
/// "ipfs://CID/path" through each IPFS gateway in turn (<see cref="NodeUrls.GatewayCandidates"/>), "data:" URLs read in place.
/// Gateways that keep timing out in a refresh are tried last for the rest of it.
/// </summary>
public sealed class UrlConversion : AppComponent
{
    private GatewayTimeouts? _gateways;

    /// <summary>The gateways' time-outs in the running refresh; shared by every download's worker, made on first use (it logs to this app's log).</summary>
    public GatewayTimeouts Gateways => LazyInitializer.EnsureInitialized(ref _gateways, () => new GatewayTimeouts(Parts.Log));

    /// <summary>Fetches the bytes of <paramref name="imageUrl"/> for the downloads of refresh <paramref name="refresh"/>.</summary>
    public ImageFetch Fetch(string imageUrl, int refresh, BodyKind kind, int timeoutSeconds, long maxBytes) =>
        new(imageUrl, Candidates(Parts.NodeUrls, imageUrl), Parts.FetchGuard, timeoutSeconds, maxBytes, kind, Gateways, refresh);

    /// <summary>
    /// The URLs to try: an ipfs:// URL's gateway forms (built by the app, so the configured
    /// gateways are exempt from the guard for them), anything else as the stranger wrote it.
    /// </summary>
    public static List<FetchCandidate> Candidates(NodeUrls urls, string imageUrl) =>
        urls.GatewayCandidates(imageUrl) is { } gateways
            ? gateways.Select(g => new FetchCandidate(g.Url, g.Gateway)).ToList()
            : urls.ImageCandidates(imageUrl).Select(u => new FetchCandidate(u, null)).ToList();
}
