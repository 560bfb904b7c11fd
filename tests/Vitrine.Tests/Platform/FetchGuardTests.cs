using System.Net;

namespace Vitrine.Tests.Platform;

public class FetchGuardTests
{
    private static readonly FetchGuard s_guard = new(["http://127.0.0.1:1317", "https://ipfs.io/ipfs/"]);

    [Theory]
    // Loopback in every spelling a URL parser or resolver accepts.
    [InlineData("http://127.0.0.1/x.png")]
    [InlineData("http://localhost/x.png")]
    [InlineData("http://LocalHost./x.png")]
    [InlineData("http://2130706433/x.png")]
    [InlineData("http://0x7f000001/x.png")]
    [InlineData("http://127.1/x.png")]
    [InlineData("http://0177.0.0.1/x.png")]
    [InlineData("http://017700000001/x.png")]
    [InlineData("http://\u2460\u2461\u2466.0.0.1/x.png")]
    [InlineData("http://[::1]/x.png")]
    [InlineData("http://[::ffff:127.0.0.1]/x.png")]
    [InlineData("http://[::ffff:7f00:1]/x.png")]
    [InlineData("http://[64:ff9b::7f00:1]/x.png")]
    [InlineData("http://[2002:7f00:1::]/x.png")]
    // Unspecified, private and link-local ranges.
    [InlineData("http://0.0.0.0/x.png")]
    [InlineData("http://0/x.png")]
    [InlineData("http://[::]/x.png")]
    [InlineData("http://10.1.2.3/x.png")]
    [InlineData("http://172.16.0.1/x.png")]
    [InlineData("http://172.31.255.255/x.png")]
    [InlineData("http://192.168.1.1/x.png")]
    [InlineData("http://100.64.0.1/x.png")]
    [InlineData("http://169.254.169.254/latest/meta-data/")]
    [InlineData("http://[fe80::1]/x.png")]
    [InlineData("http://[fd00::1]/x.png")]
    [InlineData("http://[::ffff:192.168.0.1]/x.png")]
    [InlineData("http://224.0.0.1/x.png")]
    // The trusted node, but by another name or port.
    [InlineData("http://localhost:1317/x.png")]
    [InlineData("http://127.0.0.1:1318/x.png")]
    [InlineData("https://127.0.0.1:1317/x.png")]
    // User info, even on a public or trusted host.
    [InlineData("http://user:pass@93.184.216.34/x.png")]
    [InlineData("http://user:pass@127.0.0.1:1317/x.png")]
    [InlineData("http://user@ipfs.io/ipfs/x")]
    [InlineData("ftp://93.184.216.34/x.png")]
    public async Task A_url_into_this_machine_or_network_is_refused(string url)
    {
        string? refusal = await s_guard.RefusalAsync(new Uri(url), CancellationToken.None);
        Assert.NotNull(refusal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1317/img/tiles/1.png")]
    [InlineData("https://ipfs.io/ipfs/bafy/1.png")]
    [InlineData("http://93.184.216.34/x.png")]
    [InlineData("https://[2606:4700:4700::1111]/x.png")]
    [InlineData("http://172.32.0.1/x.png")]
    [InlineData("http://100.128.0.1/x.png")]
    public async Task A_public_address_or_a_configured_origin_is_fetched(string url) =>
        Assert.Null(await s_guard.RefusalAsync(new Uri(url), CancellationToken.None));

    /// <summary>A stranger's URL gets the configured nodes' and gateways' exemption only where the user opened an origin to token URLs.</summary>
    [Theory]
    [InlineData("http://127.0.0.1:1317/admin/restart?all=1", false)]
    [InlineData("http://127.0.0.1:8080/ipfs/x.png", false)]
    [InlineData("http://127.0.0.1:5000/img/1.png", true)]
    [InlineData("http://93.184.216.34/x.png", true)]
    public async Task Strangers_urls_pass_only_the_origins_opened_to_them(string url, bool fetched)
    {
        var guard = new FetchGuard(["http://127.0.0.1:1317", "http://127.0.0.1:8080/ipfs/"], ["http://127.0.0.1:5000"]);
        Assert.Null(await guard.RefusalAsync(new Uri(url), CancellationToken.None));
        Assert.Equal(fetched, await guard.ForStrangers.RefusalAsync(new Uri(url), CancellationToken.None) == null);
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::ffff:10.0.0.1", false)]
    [InlineData("255.255.255.255", false)]
    [InlineData("198.18.0.1", false)]
    [InlineData("192.0.0.8", false)]
    [InlineData("fec0::1", false)]
    [InlineData("ff02::1", false)]
    [InlineData("8.8.8.8", true)]
    [InlineData("2001:4860:4860::8888", true)]
    public void Addresses_are_sorted_into_public_and_not(string address, bool isPublic) =>
        Assert.Equal(isPublic, FetchGuard.IsPublic(IPAddress.Parse(address)));
}
