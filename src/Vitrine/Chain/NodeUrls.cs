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
    /// through each gateway in turn; empty when it cannot be fetched ("data:" URLs are read in place).
    /// The IPFS path is already a URL path, so it goes out as the chain wrote it.
    /// </summary>
    public List<string> ImageCandidates(string imageUrl)
    {
        if (imageUrl.StartsWith("ipfs://", StringComparison.OrdinalIgnoreCase))
        {
            string rest = imageUrl[7..];
            if (rest.StartsWith("ipfs/", StringComparison.OrdinalIgnoreCase))
            {
                rest = rest[5..];
            }
            if (rest.Length == 0)
            {
                return new List<string>();
            }
            return _gateways.Select(g => g.EndsWith('/') ? g + rest : g + "/" + rest).ToList();
        }
        if (Uri.TryCreate(imageUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return new List<string> { imageUrl };
        }
        return new List<string>();
    }
}
