/*
 * Checks how the node parses its pace settings and how it behaves under load, delay and HTTP/2.
 * The parser tests need no node; each of the others starts its own, because they change switches
 * and compare exact request and connection counts that a shared node would blur. Picture gives
 * them the absolute URL of one image to request.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Vitrine.Node.Tests;

/// <summary>The node's pace options, its rate-limit switch, its load counts and its HTTP/2.</summary>
public class PaceTests
{
    /// <summary>
    /// The URL is absolute because these tests use clients without a base address, and one client
    /// may talk to two nodes.
    /// </summary>
    private static string Picture(LocalNode node) => node.BaseUrl + "/img/" + node.Samples.Big.Slug + "/" + node.Samples.Big.Tokens[0].TokenId + ".png";

    [Theory]
    [InlineData("80ms", 80.0)]
    [InlineData("80", 80.0)]
    [InlineData("1.5s", 1500.0)]
    [InlineData(" 0ms ", 0.0)]
    [InlineData("-5ms", null)]
    [InlineData("fast", null)]
    [InlineData("", null)]
    public void Durations_read_as_written(string text, double? milliseconds)
    {
        // A null expectation means the text must be refused. A bare number counts as milliseconds,
        // and spaces around the text are ignored.
        Assert.Equal(milliseconds.HasValue, PaceText.TryParseDuration(text, out var d));
        if (milliseconds is { } ms)
        {
            Assert.Equal(TimeSpan.FromMilliseconds(ms), d);
        }
    }

    [Theory]
    [InlineData("2MB/s", 2L * 1024 * 1024)]
    [InlineData("512KB/s", 512L * 1024)]
    [InlineData("1.5mb", 1572864L)]
    [InlineData("1000000", 1000000L)]
    [InlineData("1GB/s", 1L << 30)]
    [InlineData("0", null)]
    [InlineData("lots", null)]
    [InlineData("-1MB/s", null)]
    public void Bandwidths_read_as_written(string text, long? bytes)
    {
        // Units are powers of 1024 and case does not matter: "1.5mb" is 1.5 * 1048576 = 1572864. A
        // bare number is bytes, and zero is refused here although a zero duration is accepted.
        Assert.Equal(bytes.HasValue, PaceText.TryParseBandwidth(text, out var b));
        if (bytes is { } n)
        {
            Assert.Equal(n, b);
        }
    }

    /// <summary>The switch refuses what comes beyond its count at once, names its Retry-After, and stops after its times.</summary>
    [Fact]
    public async Task The_rate_limit_switch_answers_429_with_retry_after()
    {
        await using var node = await LocalNode.StartAsync();
        using var http = new HttpClient();
        // With a count of 0 even a lone request is beyond the limit, so the first two are refused;
        // times: 2 is then used up and the third gets its picture.
        node.SetTooManyRequests(above: 0, retryAfter: TimeSpan.FromSeconds(7), times: 2);
        var statuses = new List<(HttpStatusCode, string?)>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await http.GetAsync(Picture(node));
            // Delta is null when the answer has no Retry-After header, which gives the null
            // expected beside the 200.
            statuses.Add((response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal([(HttpStatusCode.TooManyRequests, "7"), (HttpStatusCode.TooManyRequests, "7"), (HttpStatusCode.OK, null)], statuses);
        Assert.Equal(2, node.TooManyRequestsSent);
        // Refused requests are recorded as well as answered ones.
        Assert.Equal(3, node.Requests.Count);
    }

    /// <summary>Held answers pile up: the node counts them at once and their connections; the rate limit refuses the ones beyond its count.</summary>
    [Fact]
    public async Task Requests_at_once_are_counted_and_refused_beyond_the_limit()
    {
        await using var node = await LocalNode.StartAsync();
        using var http = new HttpClient();
        // The one-second delay keeps the first three requests in flight while the limit is set and
        // tried.
        node.SetFault("/img/", Fault.Slow(TimeSpan.FromSeconds(1)));
        // ToList starts all three requests now. Left lazy, Select would send none before WhenAll,
        // and the loop below would wait forever.
        var held = Enumerable.Range(0, 3).Select(_ => http.GetAsync(Picture(node))).ToList();
        // The limit may be set only after the node has all three requests, or the later ones would
        // not be sure to exceed it.
        while (node.InFlight < 3)
        {
            await Task.Delay(10);
        }
        // Three requests are held, so each one sent below is the fourth and goes beyond the count.
        node.SetTooManyRequests(above: 3);
        var refused = new List<HttpStatusCode>();
        for (int i = 0; i < 2; i++)
        {
            using var r = await http.GetAsync(Picture(node));
            refused.Add(r.StatusCode);
        }
        node.ClearTooManyRequests();
        foreach (var r in await Task.WhenAll(held))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            r.Dispose();
        }
        Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], refused);
        // The refused requests run one after the other and count while they are handled: three
        // held plus one makes a peak of 4, not 5.
        Assert.Equal(4, node.PeakInFlight);
        // Over HTTP/1.1 each held request occupies a connection of its own. The first refused
        // request opens a fourth, and the second reuses it.
        Assert.Equal(4, node.Connections);
        Assert.Equal(0, node.InFlight);
        Assert.Equal(2, node.TooManyRequestsSent);
    }

    /// <summary>A slow link delivers the same bytes as a fast one.</summary>
    [Fact]
    public async Task Latency_and_bandwidth_keep_the_body_whole()
    {
        await using var fast = await LocalNode.StartAsync();
        // Both nodes use the default seed, so they hold the same picture and only the pace
        // differs.
        await using var slow = await LocalNode.StartAsync(new NodeOptions { Latency = TimeSpan.FromMilliseconds(20), Bandwidth = 64 * 1024 });
        using var http = new HttpClient();
        var expected = await http.GetByteArrayAsync(Picture(fast));
        Assert.Equal(expected, await http.GetByteArrayAsync(Picture(slow)));
    }

    /// <summary>HTTP/2 by ALPN over TLS, and without TLS for a client that knows beforehand (h2c).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_node_speaks_HTTP2_when_asked_to(bool tls)
    {
        // Exactly one of the two modes is on, so each case tests its own way to HTTP/2.
        await using var node = await LocalNode.StartAsync(new NodeOptions { Tls = tls, Http2Cleartext = !tls });
        using var handler = new SocketsHttpHandler();
        if (tls)
        {
            string thumbprint = node.Certificate!.Thumbprint;
            // The callback decides alone and ignores the policy errors it is given: only the
            // certificate with this node's thumbprint is accepted.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is X509Certificate2 c && c.Thumbprint == thumbprint;
        }
        using var http = new HttpClient(handler);
        // Over TLS the client asks for 1.1 or higher, so reaching 2.0 shows that ALPN raised it.
        // Without TLS nothing is negotiated, so the client must insist on exactly 2.0 from the
        // first byte.
        using var request = new HttpRequestMessage(HttpMethod.Get, Picture(node))
        {
            Version = tls ? HttpVersion.Version11 : HttpVersion.Version20,
            VersionPolicy = tls ? HttpVersionPolicy.RequestVersionOrHigher : HttpVersionPolicy.RequestVersionExact,
        };
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(HttpVersion.Version20, response.Version);
        Assert.Equal(1, node.Http2Requests);
        Assert.StartsWith(tls ? "https://" : "http://", node.BaseUrl, StringComparison.Ordinal);
    }
}
