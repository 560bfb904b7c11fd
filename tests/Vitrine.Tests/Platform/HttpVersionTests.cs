using System.Net;
using System.Security.Cryptography.X509Certificates;
using Vitrine.Node;

namespace Vitrine.Tests.Platform;

/// <summary>The request settings against hosts that offer HTTP/2 and hosts that do not.</summary>
public class HttpVersionTests
{
    /// <summary>
    /// Over TLS the host offers HTTP/2 and the app's requests take it, several on one connection.
    /// The app's own client trusts only public certificates, so the test pairs the app's handler
    /// and request settings with a check that trusts the node's certificate.
    /// </summary>
    [Fact]
    public async Task Requests_go_as_HTTP2_on_one_connection_when_the_host_offers_it()
    {
        await using var node = await LocalNode.StartAsync(new NodeOptions { Tls = true });
        string thumbprint = node.Certificate!.Thumbprint;
        using var handler = HttpFetch.CreateHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is X509Certificate2 c && c.Thumbprint == thumbprint;
        using var client = new HttpClient(handler);
        string url = node.BaseUrl + "/img/" + node.Samples.Big.Slug + "/" + node.Samples.Big.Tokens[0].TokenId + ".png";
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(async _ =>
        {
            using var request = HttpFetch.NewRequest(new Uri(url));
            using var response = await client.SendAsync(request);
            return (response.StatusCode, response.Version);
        }));
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, HttpVersion.Version20), a));
        Assert.Equal(6, node.Http2Requests);
        Assert.Equal(1, node.Connections);
    }

    /// <summary>Plain http offers nothing beyond HTTP/1.1: the app's fetch asks in HTTP/1.1 and keeps its connection for the next request.</summary>
    [Fact]
    public async Task Plain_http_stays_HTTP1_and_reuses_its_connection()
    {
        await using var node = await LocalNode.StartAsync();
        var guard = new FetchGuard([node.BaseUrl]);
        string url = node.BaseUrl + "/img/" + node.Samples.Big.Slug + "/" + node.Samples.Big.Tokens[0].TokenId + ".png";
        for (int i = 0; i < 5; i++)
        {
            var fetch = HttpFetch.Get(url, guard, 10);
            await fetch.Completion;
            Assert.True(fetch.Success, fetch.Error);
        }
        Assert.Equal(0, node.Http2Requests);
        Assert.Equal(1, node.Connections);
    }
}
