/*
 * Checks the node's means of playing a hostile collection: token state stored as raw text, hosted
 * files, redirect chains, a local service that records its callers, and images that grow when
 * decoded. Apart from the image test, which calls the generators directly, each test sets
 * something up on the shared node and reads it back over HTTP.
 */
using System.Net;
using System.Text;
using SkiaSharp;
using Vitrine.Node.Images;

namespace Vitrine.Node.Tests;

/// <summary>The switches of a hostile collection: raw state, hosted files, redirects, a private service, bombs.</summary>
public sealed class HostileTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    [Fact]
    public async Task A_raw_token_value_is_served_byte_for_byte_in_key_order()
    {
        var shelf = f.Samples.Empty.Address;
        const string Raw = """{"owner":"terra1\udc00","extension":{"image":"x"}}""";
        f.Node.PutRawToken(shelf, "raw-1", Raw);
        var (status, body) = await f.GetJson($"/cosmwasm/wasm/v1/contract/{shelf}/state");
        Assert.Equal(HttpStatusCode.OK, status);
        var values = body.GetProperty("models").EnumerateArray().Select(m => Encoding.UTF8.GetString(m.GetProperty("value").GetBytesFromBase64())).ToList();
        Assert.Contains(Raw, values);
    }

    [Fact]
    public async Task Redirects_count_down_their_hops_then_point_at_the_target()
    {
        // A client of its own is needed because following redirects automatically would hide the
        // single hops.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        string target = f.Node.FileUrl("t.bin");
        string url = f.Node.RedirectUrl(3, target);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
            url = response.Headers.Location!.ToString();
            seen.Add(url);
        }
        // Starting from 3 hops, the Location headers name the URL for 2, the URL for 1 and then
        // the target, which itself is never requested.
        Assert.Equal([f.Node.RedirectUrl(2, target), f.Node.RedirectUrl(1, target), target], seen);
    }

    [Fact]
    public async Task A_hosted_file_is_served_and_the_private_service_counts_what_reaches_it()
    {
        var url = f.Node.HostFile("a.bin", [1, 2, 3], "application/octet-stream");
        Assert.Equal([1, 2, 3], await f.Http.GetByteArrayAsync(url));
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(f.Node.FileUrl("none"))).StatusCode);
        var service = f.Node.PrivateService;
        // The service lives as long as the shared node, so only the increase is checked, not the
        // total.
        int before = service.Connections;
        var png = await f.Http.GetByteArrayAsync($"http://127.0.0.1:{service.Port}/secret.png");
        Assert.Equal(before + 1, service.Connections);
        Assert.Contains("GET /secret.png HTTP/1.1", service.Requests);
        Assert.Equal(SKEncodedImageFormat.Png, SKCodec.Create(new MemoryStream(png)).EncodedFormat);
    }

    [Fact]
    public void Bombs_are_small_on_the_wire_and_large_once_decoded()
    {
        var png = HostileImages.Png(10_000, 10_000);
        Assert.InRange(png.Length, 1, 200_000);
        using (var codec = SKCodec.Create(new MemoryStream(png)))
        {
            // The declared size is 100 million pixels, about 400 MB at four bytes each, from at
            // most 200,000 bytes. Only the image information is read; decoding the pixels here
            // would allocate all of that.
            Assert.Equal((10_000, 10_000), (codec.Info.Width, codec.Info.Height));
        }
        var gif = HostileImages.GifBomb(1000, 1000, 5000);
        Assert.InRange(gif.Length, 1, 200_000);
        using var gifCodec = SKCodec.Create(new MemoryStream(gif));
        Assert.Equal(5000, gifCodec.FrameCount);
        Assert.Equal((1000, 1000), (gifCodec.Info.Width, gifCodec.Info.Height));
    }
}
