using System.Net;
using System.Net.Sockets;

namespace Vitrine;

/// <summary>
/// Keeps fetches whose URLs come from strangers (token images, metadata, their redirects) off the
/// user's own machine and network: a host that resolves to a loopback, private, link-local or
/// unspecified address is refused. The origins the user configured (the nodes and the IPFS
/// gateways) are exempt only for the requests the app builds itself; a stranger's URL that names
/// one of them goes through <see cref="ForStrangers"/>, where only the origins the user opened to
/// token URLs on purpose (a local sample node's image host) are exempt.
/// </summary>
public sealed class FetchGuard
{
    /// <summary>Redirects followed at most for one request.</summary>
    public const int MaxRedirects = 5;

    private readonly HashSet<string> _trustedOrigins;

    /// <param name="trustedBaseUrls">The configured nodes and gateways, exempt for the app's own requests.</param>
    /// <param name="imageOrigins">Origins inside the user's network that strangers' URLs may name too.</param>
    public FetchGuard(IEnumerable<string> trustedBaseUrls, IEnumerable<string>? imageOrigins = null)
    {
        var strangers = Origins(imageOrigins ?? []);
        _trustedOrigins = Origins(trustedBaseUrls);
        _trustedOrigins.UnionWith(strangers);
        ForStrangers = new FetchGuard(strangers);
    }

    private FetchGuard(HashSet<string> strangerOrigins)
    {
        _trustedOrigins = strangerOrigins;
        ForStrangers = this;
    }

    /// <summary>The guard for URLs written by strangers: the configured nodes and gateways get no exemption in it.</summary>
    public FetchGuard ForStrangers { get; }

    private static HashSet<string> Origins(IEnumerable<string> urls)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var url in urls)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && Origin(uri) is { } origin)
            {
                set.Add(origin);
            }
        }
        return set;
    }

    /// <summary>Scheme, host (as it is resolved) and port; null for what is not http or https.</summary>
    public static string? Origin(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps
            ? uri.Scheme + "://" + uri.IdnHost.TrimEnd('.').ToLowerInvariant() + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : null;

    public bool IsTrusted(Uri uri) => Origin(uri) is { } origin && _trustedOrigins.Contains(origin);

    /// <summary>
    /// Why this URL must not be fetched, or null when it may be: not http(s), user info in it, or a
    /// host outside this guard's trusted origins that resolves to an address of this machine or network.
    /// </summary>
    public async Task<string?> RefusalAsync(Uri uri, CancellationToken cancellationToken)
    {
        if (Origin(uri) == null)
        {
            return $"only http and https are fetched: {uri.Scheme}";
        }
        if (uri.UserInfo.Length > 0)
        {
            return "a URL with user info is not fetched";
        }
        if (IsTrusted(uri))
        {
            return null;
        }
        IPAddress[] addresses;
        try
        {
            addresses = await Resolve(uri.IdnHost, cancellationToken).ConfigureAwait(false);
        }
        catch (SocketException ex)
        {
            return $"the host {uri.IdnHost} cannot be resolved: {ex.Message}";
        }
        if (addresses.Length == 0)
        {
            return $"the host {uri.IdnHost} has no address";
        }
        if (addresses.FirstOrDefault(a => !IsPublic(a)) is { } inside)
        {
            return $"the host {uri.IdnHost} is on this machine or its network ({inside})";
        }
        return null;
    }

    public static async Task<IPAddress[]> Resolve(string host, CancellationToken cancellationToken)
    {
        string bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        if (IPAddress.TryParse(bare, out var literal))
        {
            return [literal];
        }
        return await Dns.GetHostAddressesAsync(bare.TrimEnd('.'), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>True for an address on the public internet; false for loopback, private, link-local, unspecified and other special ranges.</summary>
    public static bool IsPublic(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            return IsPublicV4(address.GetAddressBytes());
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return false;
        }
        var b = address.GetAddressBytes();
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.IPv6Any) || address.IsIPv6LinkLocal || address.IsIPv6SiteLocal
            || address.IsIPv6Multicast || (b[0] & 0xfe) == 0xfc)
        {
            return false;
        }
        // Forms that carry an IPv4 address inside: IPv4-compatible (::a.b.c.d), NAT64 (64:ff9b::/96), 6to4 (2002::/16).
        if (b.Take(12).All(x => x == 0))
        {
            return IsPublicV4(b[12..16]);
        }
        if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xff && b[3] == 0x9b && b.Skip(4).Take(8).All(x => x == 0))
        {
            return IsPublicV4(b[12..16]);
        }
        if (b[0] == 0x20 && b[1] == 0x02)
        {
            return IsPublicV4(b[2..6]);
        }
        return true;
    }

    private static bool IsPublicV4(byte[] b) => !(
        b[0] == 0 // "this network", 0.0.0.0 among it
        || b[0] == 10
        || b[0] == 127
        || (b[0] == 100 && (b[1] & 0xc0) == 64) // shared address space (carrier NAT)
        || (b[0] == 169 && b[1] == 254)
        || (b[0] == 172 && (b[1] & 0xf0) == 16)
        || (b[0] == 192 && b[1] == 0 && b[2] == 0)
        || (b[0] == 192 && b[1] == 168)
        || (b[0] == 198 && (b[1] & 0xfe) == 18) // benchmarking
        || b[0] >= 224); // multicast, reserved, broadcast
}
