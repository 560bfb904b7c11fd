using System.Globalization;
using System.Text;
using SkiaSharp;
using Vitrine.Node.Chain;
using Vitrine.Node.Images;

namespace Vitrine.Node.Http;

/// <summary>
/// The off-chain collection's files, as a cw721-base collection keeps them on IPFS: a metadata
/// JSON per token and its picture. Token n gets one of eight shapes by n mod 8, so a handful of
/// tokens meets every way metadata names a picture.
/// </summary>
internal static class OffChainFiles
{
    private static readonly string[] s_colors = ["Vermilion", "Saffron", "Indigo", "Moss", "Plum", "Teal", "Amber", "Ivory"];

    private enum Shape
    {
        /// <summary>Metadata on IPFS, "image" an ipfs:// WebP.</summary>
        WebpImage,
        /// <summary>Metadata on IPFS, "image" an ipfs:// SVG file.</summary>
        SvgImage,
        /// <summary>Metadata on IPFS with the SVG inline in "image_data".</summary>
        InlineSvg,
        /// <summary>The token_uri is itself the picture: an animated WebP.</summary>
        DirectAnimatedWebp,
        /// <summary>Metadata on the web host, its picture under "image_url".</summary>
        HttpImageUrl,
        /// <summary>Metadata in a data:application/json URL, its picture a data:image/svg+xml URL.</summary>
        DataUrls,
        /// <summary>Metadata on IPFS, "image" an http SVG.</summary>
        HttpSvg,
        /// <summary>The token_uri is itself the picture: an SVG file.</summary>
        DirectSvg,
    }

    private static Shape ShapeOf(string tokenId) =>
        (Shape)(int.TryParse(tokenId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n % 8 : Samples.Hash.Sha256(tokenId)[0] % 8);

    /// <summary>The token_uri of a token of the collection.</summary>
    public static string TokenUri(string cid, string slug, string baseUrl, string tokenId)
    {
        var file = Uri.EscapeDataString(tokenId);
        return ShapeOf(tokenId) switch
        {
            Shape.DirectAnimatedWebp => $"ipfs://{cid}/{file}.webp",
            Shape.DirectSvg => $"ipfs://{cid}/{file}.svg",
            Shape.HttpImageUrl => $"{baseUrl}/img/{slug}/{file}.json",
            Shape.DataUrls => "data:application/json;base64," + Convert.ToBase64String(Metadata(cid, slug, baseUrl, tokenId)),
            _ => $"ipfs://{cid}/{file}.json",
        };
    }

    /// <summary>The metadata JSON of a token.</summary>
    public static byte[] Metadata(string cid, string slug, string baseUrl, string tokenId)
    {
        var file = Uri.EscapeDataString(tokenId);
        var h = Samples.Hash.Sha256("lantern/" + tokenId);
        var shape = ShapeOf(tokenId);
        return Json.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", $"Paper Lantern #{tokenId}");
            w.WriteString("description", Description(tokenId, h));
            switch (shape)
            {
                case Shape.SvgImage:
                    w.WriteString("image", $"ipfs://{cid}/{file}.svg");
                    break;
                case Shape.InlineSvg:
                    w.WriteNull("image");
                    w.WriteString("image_data", Svg(h, tokenId));
                    break;
                case Shape.HttpImageUrl:
                    w.WriteString("image_url", $"ipfs://{cid}/{file}.webp");
                    break;
                case Shape.DataUrls:
                    w.WriteString("image", "data:image/svg+xml;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes(Svg(h, tokenId))));
                    break;
                case Shape.HttpSvg:
                    w.WriteString("image", $"{baseUrl}/img/{slug}/{file}.svg");
                    break;
                default:
                    w.WriteString("image", $"ipfs://{cid}/{file}.webp");
                    break;
            }
            w.WriteNull("external_url");
            w.WriteStartArray("attributes");
            Trait(w, "Color", s_colors[h[0] % s_colors.Length]);
            Trait(w, "Paper", h[1] % 2 == 0 ? "Washi" : "Silk");
            w.WriteStartObject();
            w.WriteString("trait_type", "Glow");
            w.WriteNumber("value", h[2] % 100);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static void Trait(System.Text.Json.Utf8JsonWriter w, string trait, string value)
    {
        w.WriteStartObject();
        w.WriteString("trait_type", trait);
        w.WriteString("value", value);
        w.WriteEndObject();
    }

    private static string Description(string tokenId, byte[] h)
    {
        var text = $"A paper lantern, number {tokenId}, folded by hand and lit from within.";
        // Every fifth lantern has a long story, so a details card has something to scroll.
        if (h[3] % 5 == 0 || tokenId == "5")
        {
            text += string.Concat(Enumerable.Range(1, 12).Select(i =>
                $" In its {Ordinal(i)} winter it hung above a doorway on a narrow street, and people passing under it slowed down to look."));
        }
        return text;
    }

    private static string Ordinal(int i) => i switch { 1 => "first", 2 => "second", 3 => "third", _ => i.ToString(CultureInfo.InvariantCulture) + "th" };

    /// <summary>Serves "{id}.json", "{id}.webp" and "{id}.svg" of the collection, on the IPFS gateway and on the web host.</summary>
    public static Task Serve(HttpContext ctx, LocalNode node, ImageRoute route, string file)
    {
        int dot = file.LastIndexOf('.');
        if (dot <= 0)
        {
            return Reply.NotFound(ctx);
        }

        var tokenId = Uri.UnescapeDataString(file[..dot]);
        var ext = file[(dot + 1)..];
        var h = Samples.Hash.Sha256("lantern/" + tokenId);
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return ext switch
        {
            "json" => Reply.Bytes(ctx, 200, "application/json", Metadata(route.Cid, route.Slug, node.BaseUrl, tokenId)),
            "svg" => Reply.Bytes(ctx, 200, "image/svg+xml", Encoding.UTF8.GetBytes(Svg(h, tokenId))),
            "webp" => Reply.Bytes(ctx, 200, "image/webp", node.Images.GetOrDraw($"{route.Slug}/{tokenId}.webp",
                () => ShapeOf(tokenId) == Shape.DirectAnimatedWebp ? AnimatedWebp(h) : StillWebp(h))),
            _ => Reply.NotFound(ctx),
        };
    }

    private static SKColor Hue(byte b, float s, float v) => SKColor.FromHsv(b * 360f / 256f, s, v);

    private static string Hex(SKColor c) => $"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}";

    /// <summary>A lantern drawn as SVG: 300 × 400, or only a viewBox for the inline ones.</summary>
    public static string Svg(byte[] h, string tokenId)
    {
        var paper = Hex(Hue(h[0], 70, 95));
        var glow = Hex(Hue((byte)(h[0] + 20), 40, 100));
        var sky = Hex(Hue((byte)(h[0] + 140), 60, 25));
        var size = h[4] % 2 == 0 ? "width=\"300\" height=\"400\" " : "";
        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" {size}viewBox="0 0 300 400">
              <defs><radialGradient id="g"><stop offset="0" stop-color="{glow}"/><stop offset="1" stop-color="{paper}"/></radialGradient></defs>
              <rect width="300" height="400" fill="{sky}"/>
              <line x1="150" y1="0" x2="150" y2="90" stroke="#222" stroke-width="4"/>
              <rect x="110" y="85" width="80" height="18" rx="4" fill="#3a2a1a"/>
              <ellipse cx="150" cy="210" rx="{90 + h[5] % 30}" ry="110" fill="url(#g)"/>
              <path d="M70 210 Q150 150 230 210 M70 250 Q150 190 230 250 M75 170 Q150 110 225 170" stroke="#000000" stroke-opacity="0.2" stroke-width="3" fill="none"/>
              <rect x="110" y="318" width="80" height="18" rx="4" fill="#3a2a1a"/>
              <text x="150" y="380" font-size="28" text-anchor="middle" fill="#ffffff" fill-opacity="0.8">{tokenId}</text>
            </svg>
            """;
    }

    private static SKBitmap Lantern(int w, int hgt, byte[] h, float flame)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, hgt, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bitmap);
        c.Clear(Hue((byte)(h[0] + 140), 60, 25));
        using var paint = new SKPaint { IsAntialias = true };
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, hgt * (0.5f + flame)), w * 0.4f,
                   [Hue((byte)(h[0] + 20), 40, 100), Hue(h[0], 80, 85)], [0f, 1f], SKShaderTileMode.Clamp))
        {
            paint.Shader = shader;
            c.DrawOval(w / 2f, hgt / 2f, w * 0.32f, hgt * 0.36f, paint);
        }
        paint.Shader = null;
        paint.Color = new SKColor(58, 42, 26);
        c.DrawRect(w * 0.36f, hgt * 0.1f, w * 0.28f, hgt * 0.05f, paint);
        c.DrawRect(w * 0.36f, hgt * 0.85f, w * 0.28f, hgt * 0.05f, paint);
        return bitmap;
    }

    private static byte[] StillWebp(byte[] h)
    {
        using var bitmap = Lantern(400, 400, h, 0);
        return WebpWriter.Still(bitmap);
    }

    private static byte[] AnimatedWebp(byte[] h)
    {
        var frames = new[] { -0.06f, 0f, 0.06f }.Select(f => Lantern(160, 160, h, f)).ToList();
        try
        {
            return WebpWriter.Animated(frames, 120);
        }
        finally
        {
            foreach (var f in frames)
            {
                f.Dispose();
            }
        }
    }
}
