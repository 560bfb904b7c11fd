/*
 * Checks the texts that NodeUrls builds: addresses for the node's two services, and the list of
 * addresses tried for a picture. Two tables hold the cases, and a theory runs each row. Request
 * rows are built against three base URLs, plain, with a trailing slash and with a path prefix,
 * because one expected text has to fit them all. Picture rows use the plain instance alone, where
 * an empty expected list means that the URL is refused. A last fact builds NodeUrls from loaded
 * settings instead of literals.
 */
namespace Vitrine.Tests.Chain;

public class NodeUrlsTests
{
    /// <summary>
    /// One gateway ends in a slash and the other does not, so the picture rows also show that both
    /// are joined to the path with exactly one slash.
    /// </summary>
    private static readonly NodeUrls s_plain = new("https://lcd", "https://fcd", ["https://gw-a/ipfs/", "https://gw-b/ipfs"]);

    // The settings trim a trailing slash, but the class must not rely on it.
    private static readonly NodeUrls s_slashed = new("https://lcd/", "https://fcd/", ["https://gw-a/ipfs/"]);

    // A node behind a path prefix, as a reverse proxy or the local node's tests serve it.
    private static readonly NodeUrls s_prefixed = new("http://127.0.0.1:5000/lcd", "http://127.0.0.1:5000/fcd/", []);

    /// <summary>Each request kind, its address parts, and the text the node must see.</summary>
    public static TheoryData<string, Func<NodeUrls, string>, string> Requests => new()
    {
        { "account check", u => u.AccountCheck("terra1abc"), "https://lcd/cosmos/auth/v1beta1/accounts/terra1abc" },
        { "account check escapes a path", u => u.AccountCheck("a/../b"), "https://lcd/cosmos/auth/v1beta1/accounts/a%2F..%2Fb" },
        { "account check escapes a query", u => u.AccountCheck("a?x=1#f"), "https://lcd/cosmos/auth/v1beta1/accounts/a%3Fx%3D1%23f" },
        { "first state page", u => u.FirstStatePage("terra1abc"), "https://lcd/cosmwasm/wasm/v1/contract/terra1abc/state" },
        { "first state page escapes", u => u.FirstStatePage("c/ d"), "https://lcd/cosmwasm/wasm/v1/contract/c%2F%20d/state" },
        { "further page prefix", u => u.FurtherStatePagePrefix("terra1abc"), "https://lcd/cosmwasm/wasm/v1/contract/terra1abc/state?pagination.key=" },
        { "further page escapes the key", u => u.FurtherStatePage("terra1abc", "AAZ0+b/="), "https://lcd/cosmwasm/wasm/v1/contract/terra1abc/state?pagination.key=AAZ0%2Bb%2F%3D" },
        { "further page escapes the contract", u => u.FurtherStatePage("a&b", "k"), "https://lcd/cosmwasm/wasm/v1/contract/a%26b/state?pagination.key=k" },
        { "reverse page", u => u.ReverseStatePage("terra1abc"), "https://lcd/cosmwasm/wasm/v1/contract/terra1abc/state?pagination.reverse=true" },
        { "transactions", u => u.AccountTransactions("terra1a", 100), "https://fcd/v1/txs?account=terra1a&limit=100" },
        { "transactions escape the account", u => u.AccountTransactions("a&limit=1", 100), "https://fcd/v1/txs?account=a%26limit%3D1&limit=100" },
    };

    /// <summary>
    /// The kind only labels a failure; the delegate is what lets one row be replayed against
    /// several NodeUrls instances.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_text_is_built_with_its_address_parts_escaped(string kind, Func<NodeUrls, string> build, string expected)
    {
        // Assert.True with a message is used instead of Assert.Equal so that a failure names the
        // row and the base URL variant along with the text that was built.
        Assert.True(build(s_plain) == expected, kind + ": " + build(s_plain));
        Assert.True(build(s_slashed) == expected, kind + " (base URL with a trailing slash): " + build(s_slashed));
        string prefixed = expected.Replace("https://lcd", "http://127.0.0.1:5000/lcd").Replace("https://fcd", "http://127.0.0.1:5000/fcd");
        Assert.True(build(s_prefixed) == prefixed, kind + " (base URL with a path): " + build(s_prefixed));
    }

    /// <summary>
    /// Expected addresses stand in gateway order. Dot segments are refused in plain, once-encoded
    /// and twice-encoded form, yet an encoded percent sign alone is no reason to refuse:
    /// "100%25.png" passes while "%252e%252e" does not. Query and fragment are dropped from ipfs
    /// URLs, so "1.png?filename=../x" yields "1.png", whereas an http or https URL is returned
    /// whole as the single candidate.
    /// </summary>
    public static TheoryData<string, string[]> Images => new()
    {
        { "ipfs://QmCid/1.png", ["https://gw-a/ipfs/QmCid/1.png", "https://gw-b/ipfs/QmCid/1.png"] },
        { "ipfs://ipfs/QmCid", ["https://gw-a/ipfs/QmCid", "https://gw-b/ipfs/QmCid"] },
        { "IPFS://QmCid/a%20b.png", ["https://gw-a/ipfs/QmCid/a%20b.png", "https://gw-b/ipfs/QmCid/a%20b.png"] },
        { "ipfs://", [] },
        { "ipfs://ipfs/", [] },
        // An IPFS path stays inside the gateway's /ipfs/ tree in every spelling.
        { "ipfs://../../admin/restart", [] },
        { "ipfs://QmCid/../../admin", [] },
        { "ipfs://QmCid/./1.png", [] },
        { "ipfs://%2e%2e/%2e%2e/admin", [] },
        { "ipfs://QmCid/%2E%2E/%2e%2E/admin", [] },
        { "ipfs://QmCid/%252e%252e/admin", [] },
        { "ipfs://QmCid/a%2F..%2F..%2Fadmin", [] },
        { "ipfs://QmCid\\..\\..\\admin", [] },
        { "ipfs://QmCid/..%5C..%5Cadmin", [] },
        { "ipfs://QmCid//1.png", [] },
        { "ipfs://QmCid/", [] },
        { "ipfs://QmCid/%0A.png", [] },
        { "ipfs://QmCid/dir/a b#frag", ["https://gw-a/ipfs/QmCid/dir/a%20b", "https://gw-b/ipfs/QmCid/dir/a%20b"] },
        { "ipfs://QmCid/1.png?filename=../x", ["https://gw-a/ipfs/QmCid/1.png", "https://gw-b/ipfs/QmCid/1.png"] },
        { "ipfs://QmCid/100%25.png", ["https://gw-a/ipfs/QmCid/100%25.png", "https://gw-b/ipfs/QmCid/100%25.png"] },
        { "https://host/x.png?v=1", ["https://host/x.png?v=1"] },
        { "http://host/x.png", ["http://host/x.png"] },
        { "ftp://host/x.png", [] },
        { "data:image/png;base64,AAAA", [] },
        { "file:///etc/passwd", [] },
        { "not a url", [] },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Image_urls_go_through_each_gateway_in_turn_or_as_they_are(string imageUrl, string[] expected)
    {
        // Sequence equality checks the order as well as the content, so swapping the gateways
        // would fail here.
        Assert.Equal(expected, s_plain.ImageCandidates(imageUrl));
    }

    [Fact]
    public void The_app_builds_its_requests_from_its_own_settings()
    {
        // The node's base has a trailing slash and the other has none, and both must come out with
        // a single slash. The directory name carries a new GUID, so no settings file left on the
        // machine can change the values given in the options.
        var options = new AppOptions { Lcd = "http://127.0.0.1:9/lcd/", Fcd = "http://127.0.0.1:9/fcd", IpfsGateways = ["http://127.0.0.1:9/ipfs/"] };
        var settings = Settings.Load(Path.Combine(Path.GetTempPath(), "vitrine-no-such-dir-" + Guid.NewGuid()), options, new Log { ConsoleEnabled = false }, _ => null);
        var urls = new NodeUrls(settings);
        Assert.Equal("http://127.0.0.1:9/lcd/cosmos/auth/v1beta1/accounts/terra1a", urls.AccountCheck("terra1a"));
        Assert.Equal("http://127.0.0.1:9/fcd/v1/txs?account=terra1a&limit=5", urls.AccountTransactions("terra1a", 5));
        // One gateway is configured, so exactly one candidate comes back; a built-in gateway added
        // to the list would make this fail.
        Assert.Equal(["http://127.0.0.1:9/ipfs/Qm"], urls.ImageCandidates("ipfs://Qm"));
    }
}
