using System.Globalization;

namespace Vitrine;

/// <summary>
/// Every request text the app sends to its nodes and IPFS gateways, built in one place. Addresses
/// and page keys come from users and node answers, so each is percent-encoded into its segment.
/// </summary>
public sealed class NodeUrls
{
    private readonly string _lcd;
    private readonly string _fcd;
    private readonly IReadOnlyList<string> _gateways;

    public NodeUrls(string lcdBaseUrl, string fcdBaseUrl, IReadOnlyList<string> ipfsGateways)
    {
        _lcd = lcdBaseUrl.TrimEnd('/');
        _fcd = fcdBaseUrl.TrimEnd('/');
        _gateways = ipfsGateways;
    }

    public NodeUrls(Settings settings) : this(settings.LcdBaseUrl, settings.FcdBaseUrl, settings.IpfsGateways)
    {
    }

    /// <summary>The LCD account query that tells whether an address exists on the chain.</summary>
    public string AccountCheck(string address) =>
        _lcd + "/cosmos/auth/v1beta1/accounts/" + Uri.EscapeDataString(address);

    /// <summary>The first state page of a collection; the page walk keys its request states by it.</summary>
    public string FirstStatePage(string contract) =>
        _lcd + "/cosmwasm/wasm/v1/contract/" + Uri.EscapeDataString(contract) + "/state";

    /// <summary>What every later page of the collection starts with; a stored page list line without it is stale.</summary>
    public string FurtherStatePagePrefix(string contract) => FirstStatePage(contract) + "?pagination.key=";

    /// <summary>The page that starts at the previous answer's next_key (today's nodes refuse offsets).</summary>
    public string FurtherStatePage(string contract, string nextKey) =>
        FurtherStatePagePrefix(contract) + Uri.EscapeDataString(nextKey);

    /// <summary>The newest state entries first: the collection's name is among them.</summary>
    public string ReverseStatePage(string contract) => FirstStatePage(contract) + "?pagination.reverse=true";

    /// <summary>The FCD list of an account's newest transactions.</summary>
    public string AccountTransactions(string address, int limit) =>
        _fcd + "/v1/txs?account=" + Uri.EscapeDataString(address) + "&limit=" + limit.ToString(CultureInfo.InvariantCulture);

    /// <summary>The next older page of the list: <paramref name="offset"/> is the "next" of the previous answer.</summary>
    public string AccountTransactions(string address, int limit, long offset) =>
        AccountTransactions(address, limit) + "&offset=" + offset.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A smart query of a contract: its JSON as URL-safe Base64 in the last segment, which needs no
    /// percent-encoding ("/" and "+" of the standard alphabet would; gateways read both alphabets).
    /// </summary>
    public string SmartQuery(string contract, string queryJson) =>
        _lcd + "/cosmwasm/wasm/v1/contract/" + Uri.EscapeDataString(contract) + "/smart/"
        + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(queryJson)).Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The URLs to try for an image URL, in order: http and https as they are, "ipfs://CID/path"
    /// through each gateway in turn; empty when it cannot be fetched ("data:" URLs are read in place,
    /// an IPFS path that could leave the gateway's /ipfs/ tree is refused).
    /// </summary>
    public List<string> ImageCandidates(string imageUrl) =>
        GatewayCandidates(imageUrl) is { } gateways
            ? gateways.Select(g => g.Url).ToList()
            : Uri.TryCreate(imageUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? new List<string> { imageUrl }
                : new List<string>();

    /// <summary>True for an "ipfs://" URL: its gateway forms are requests this app builds itself.</summary>
    public static bool IsIpfs(string imageUrl) => imageUrl.StartsWith("ipfs://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Each gateway with the gateway form of an "ipfs://" URL, in the configured order; null for a
    /// URL that is not ipfs, empty for an ipfs URL whose path is refused.
    /// </summary>
    public List<(string Gateway, string Url)>? GatewayCandidates(string imageUrl)
    {
        if (!IsIpfs(imageUrl))
        {
            return null;
        }
        if (IpfsPath(imageUrl[7..]) is not { } path)
        {
            return new List<(string, string)>();
        }
        return _gateways.Select(g => (g, (g.EndsWith('/') ? g : g + "/") + path)).ToList();
    }

    /// <summary>
    /// The path after "ipfs://" as the gateway is to see it: the CID, then each segment decoded,
    /// checked and escaped again, so no spelling ("..", "%2e%2e", a backslash, an encoded slash)
    /// walks out of the gateway's /ipfs/ tree. Null when a segment is refused. A query or fragment
    /// is no part of an IPFS path and is left off.
    /// </summary>
    public static string? IpfsPath(string rest)
    {
        int end = rest.IndexOfAny(['?', '#']);
        if (end >= 0)
        {
            rest = rest[..end];
        }
        if (rest.StartsWith("ipfs/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest[5..];
        }
        var segments = rest.Split('/');
        if (segments[0].Length == 0 || !segments[0].All(char.IsAsciiLetterOrDigit))
        {
            return null;
        }
        var escaped = new List<string> { segments[0] };
        foreach (var raw in segments.Skip(1))
        {
            string segment = Uri.UnescapeDataString(raw);
            // A second decoding that changes it would let a gateway that decodes twice see "..".
            if (segment.Length == 0 || segment is "." or ".." || segment.IndexOfAny(['/', '\\']) >= 0
                || Uri.UnescapeDataString(segment) != segment || segment.Any(char.IsControl))
            {
                return null;
            }
            escaped.Add(Uri.EscapeDataString(segment));
        }
        return string.Join("/", escaped);
    }
}
