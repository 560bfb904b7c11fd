/*
 * Checks that token records holding nothing but a token_uri still lead to a name, traits and a
 * picture. Fetch resolves each kind of URL, and the first test follows it from the record to the
 * metadata and on to the image, collecting the kinds of picture it meets. The second test looks
 * inside an animated WebP and then mints a token on the fixture's shared node to see that its
 * record has the same form.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Vitrine.Node.Tests;

/// <summary>The cw721-base collection: records with only a token_uri, metadata and pictures on the node's gateway.</summary>
public sealed class OffChainTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    /// <summary>The bytes a token_uri or image URL names: ipfs:// through the node's gateway, data: in place.</summary>
    private async Task<(string Type, byte[] Body)> Fetch(string url)
    {
        if (url.StartsWith("data:", StringComparison.Ordinal))
        {
            // For "data:image/png;base64,AAAA" the type is what stands between index 5 and the
            // semicolon, "image/png", and the bytes are decoded from "AAAA". A data URL without
            // ";" or with a body that is not Base64 throws.
            int comma = url.IndexOf(',');
            return (url[5..url.IndexOf(';')], Convert.FromBase64String(url[(comma + 1)..]));
        }
        string path = url.StartsWith("ipfs://", StringComparison.Ordinal) ? "/ipfs/" + url[7..] : new Uri(url).PathAndQuery;
        using var response = await f.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (response.Content.Headers.ContentType!.MediaType!, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Every_token_carries_only_a_token_uri_that_leads_to_a_picture_and_traits()
    {
        var c = f.Samples.OffChain;
        Assert.Equal(ImageKind.OffChain, c.Kind);
        Assert.Contains(c.Tokens, t => t.Owner == f.Samples.Owners[0].Address);
        // Byte 2 of a key is the first letter of its namespace, after the two length bytes (see
        // State.Prefix). The letter also fits "tokens__owner" index keys, so the value must hold
        // an "owner" field as well. State.Get reads one page, so the count below matches only
        // while the collection's entries fit in it.
        var records = (await State.Get(f, c.Address)).Entries.Where(e => e.Key[2] == (byte)'t' && e.ValueText.Contains("\"owner\"")).ToList();
        Assert.Equal(c.Tokens.Count, records.Count);
        Assert.All(records, r => Assert.Equal(JsonValueKind.Null, r.ValueJson.GetProperty("extension").ValueKind));

        var kinds = new HashSet<string>();
        foreach (var token in c.Tokens)
        {
            Assert.Null(token.ImageUrl);
            Assert.Equal(MetadataShape.TokenUriOnly, token.Shape);
            var (type, body) = await Fetch(token.TokenUri!);
            // A token_uri may name the picture itself; there is no metadata to read then.
            if (type.StartsWith("image/", StringComparison.Ordinal))
            {
                kinds.Add("direct " + type);
                continue;
            }
            var meta = JsonDocument.Parse(body).RootElement;
            Assert.StartsWith("Paper Lantern #", meta.GetProperty("name").GetString());
            Assert.Equal(3, meta.GetProperty("attributes").GetArrayLength());
            if (meta.TryGetProperty("image_data", out var svg))
            {
                kinds.Add("inline svg");
                Assert.StartsWith("<svg", svg.GetString()!.TrimStart());
                continue;
            }
            // image_url is preferred, and image is read only where it is missing; a token with
            // neither fails in GetProperty.
            string image = meta.TryGetProperty("image_url", out var u) ? u.GetString()! : meta.GetProperty("image").GetString()!;
            var (imageType, picture) = await Fetch(image);
            kinds.Add(imageType);
            if (imageType == "image/webp")
            {
                using var codec = SKCodec.Create(new MemoryStream(picture));
                Assert.Equal(SKEncodedImageFormat.Webp, codec.EncodedFormat);
            }
            else
            {
                Assert.Contains("<svg", Encoding.UTF8.GetString(picture));
            }
        }
        // The set must hold exactly these five kinds, so the test fails both when the samples lose
        // a kind and when a new one appears. Order makes the comparison independent of token
        // order.
        Assert.Equal(["direct image/svg+xml", "direct image/webp", "image/svg+xml", "image/webp", "inline svg"], kinds.Order());
    }

    [Fact]
    public async Task A_direct_webp_token_uri_is_an_animation_and_minted_tokens_get_token_uris_too()
    {
        var c = f.Samples.OffChain;
        var direct = c.Tokens.First(t => t.TokenUri!.EndsWith(".webp", StringComparison.Ordinal));
        var (_, body) = await Fetch(direct.TokenUri!);
        using (var codec = SKCodec.Create(new MemoryStream(body)))
        {
            // One frame would be a still picture; three show that the animation survived the
            // gateway.
            Assert.Equal(3, codec.FrameCount);
        }

        var minted = f.Node.Mint(c.Address, f.Samples.Owners[2].Address);
        // An owner index key has the owner's address between its namespace and the id, so it does
        // not end in "tokens" plus the id. Single also fails if the record is absent or doubled.
        var entry = (await State.Get(f, c.Address)).Entries.Single(e => Encoding.UTF8.GetString(e.Key).EndsWith("tokens" + minted.TokenId, StringComparison.Ordinal));
        Assert.Equal(f.Node.ImageUrl(c.Address, minted.TokenId), entry.ValueJson.GetProperty("token_uri").GetString());
        Assert.Equal(JsonValueKind.Null, entry.ValueJson.GetProperty("extension").ValueKind);
    }
}
