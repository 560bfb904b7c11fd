using System.Collections.Concurrent;
using System.Text;
using Vitrine.Node.Chain;

namespace Vitrine.Node;

/// <summary>What a hostile collection can put on the chain and behind its URLs: raw state, hosted files, redirects, a private service.</summary>
public sealed partial class LocalNode
{
    private readonly ConcurrentDictionary<string, (byte[] Body, string ContentType)> _files = new(StringComparer.Ordinal);
    private PrivateService? _privateService;

    /// <summary>
    /// Writes a token record whose value is exactly <paramref name="valueJson"/> (for example with a
    /// lone-surrogate escape such as <c>\udc00</c>, which no JSON writer emits); the owner index is not touched.
    /// </summary>
    public void PutRawToken(string contract, string tokenId, string valueJson) =>
        Chain.SetRaw(contract, Cw721.TokenKey(tokenId), Encoding.UTF8.GetBytes(valueJson));

    /// <summary>Replaces the collection-info item ("nft_info", where the name lives) with <paramref name="valueJson"/> as it stands.</summary>
    public void PutRawCollectionInfo(string contract, string valueJson) =>
        Chain.SetRaw(contract, Cw721.NftInfoKey, Encoding.UTF8.GetBytes(valueJson));

    /// <summary>Serves <paramref name="body"/> at <see cref="FileUrl"/>(<paramref name="name"/>) until the node stops.</summary>
    public string HostFile(string name, byte[] body, string contentType)
    {
        _files[name] = (body, contentType);
        return FileUrl(name);
    }

    /// <summary>The URL of a hosted file: BaseUrl + "/files/" + name.</summary>
    public string FileUrl(string name) => BaseUrl + "/files/" + Uri.EscapeDataString(name);

    internal bool TryGetFile(string name, out byte[] body, out string contentType)
    {
        if (_files.TryGetValue(name, out var f))
        {
            (body, contentType) = f;
            return true;
        }
        body = [];
        contentType = "";
        return false;
    }

    /// <summary>
    /// A second IPFS gateway serving the same files as <see cref="IpfsGatewayUrl"/>; a fault set on
    /// "/ipfs/" leaves it alone, so the first gateway can hang or answer HTML while this one works.
    /// </summary>
    public string MirrorGatewayUrl => BaseUrl + "/mirror/ipfs/";

    /// <summary>A URL that redirects <paramref name="hops"/> times through the node, then to <paramref name="target"/>.</summary>
    public string RedirectUrl(int hops, string target) =>
        $"{BaseUrl}/redirect/{hops}?to={Uri.EscapeDataString(target)}";

    /// <summary>
    /// A second loopback port standing for a service on the user's machine (a router page, a
    /// database console): it answers every request with a small PNG and counts what reached it.
    /// Started on first use.
    /// </summary>
    public PrivateService PrivateService => _privateService ??= new PrivateService();
}
