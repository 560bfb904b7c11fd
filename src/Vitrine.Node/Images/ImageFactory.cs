/*
 * Produces encoded picture bytes for tokens and caches them in memory by string key. Get hashes
 * the key and passes the hash to Render, which picks a painter, size and format by kind; GetOrDraw
 * lets a caller supply its own drawing under the same cache. Tile, Orb and Horizon only paint on a
 * canvas, while Draw owns the surface and the encoding; animated GIFs go to SpriteAnimation
 * instead. Colors and shapes come from hash bytes, so equal keys lead to equal pictures.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Vitrine.Node.Images;

/// <summary>
/// Draws the tokens' pictures on demand and keeps each one once drawn, so the node
/// starts without drawing anything and a picture is the same on every request.
/// </summary>
internal sealed class ImageFactory
{
    /// <summary>
    /// GetOrAdd may build several Lazy objects when requests race, but only the stored one is
    /// returned and evaluated, so a picture is drawn once. A Lazy also keeps an exception from its
    /// factory and throws it again on later reads. Callers get the cached array itself and must not
    /// change it.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The default arm covers the remaining kinds, OffChain included. Extension, ContentType and
    /// Render must agree on each kind, or the URL and header would not match the bytes.
    /// </summary>
    public static string Extension(ImageKind kind) => kind switch
    {
        ImageKind.AnimatedGif => "gif",
        ImageKind.LargeJpeg => "jpg",
        _ => "png",
    };

    public static string ContentType(ImageKind kind) => kind switch
    {
        ImageKind.AnimatedGif => "image/gif",
        ImageKind.LargeJpeg => "image/jpeg",
        _ => "image/png",
    };

    /// <summary>A picture drawn once under <paramref name="key"/> and kept.</summary>
    public byte[] GetOrDraw(string key, Func<byte[]> draw) =>
        _cache.GetOrAdd(key, _ => new Lazy<byte[]>(draw)).Value;

    /// <summary>
    /// The key holds collection and token but not the kind, so a collection has to keep to one
    /// kind: the first request for a key decides what is stored.
    /// </summary>
    public byte[] Get(ImageKind kind, string collection, string tokenId) =>
        _cache.GetOrAdd($"{collection}/{tokenId}",
            key => new Lazy<byte[]>(() => Render(kind, Samples.Hash.Sha256(key), tokenId))).Value;

    /// <summary>
    /// Only tiles use the label; the other painters work from the hash alone. Horizon reads up to
    /// hash[14], so the hash needs at least 15 bytes.
    /// </summary>
    public static byte[] Render(ImageKind kind, byte[] hash, string label) => kind switch
    {
        ImageKind.AnimatedGif => SpriteAnimation.Render(hash),
        ImageKind.LargeJpeg => Draw(2000, 1000, SKEncodedImageFormat.Jpeg, 88, c => Horizon(c, hash)),
        ImageKind.OrbPng => Draw(320, 320, SKEncodedImageFormat.Png, 100, c => Orb(c, hash)),
        _ => Draw(256, 256, SKEncodedImageFormat.Png, 100, c => Tile(c, hash, label)),
    };

    private static byte[] Draw(int w, int h, SKEncodedImageFormat format, int quality, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("could not create a drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality)
            ?? throw new InvalidOperationException($"could not encode {format}");
        return data.ToArray();
    }

    /// <summary>
    /// Spreads a byte over the color circle: 64 becomes 90 degrees and 255 about 358.6, so byte
    /// arithmetic that wraps past 255 wraps around the circle too.
    /// </summary>
    private static SKColor Hue(byte b, float s, float v) => SKColor.FromHsv(b * 360f / 256f, s, v);

    private static void Tile(SKCanvas c, byte[] hash, string label)
    {
        c.Clear(Hue(hash[0], 45, 35));
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 16; i++)
        {
            // Starts at hash[1], because hash[0] already chose the background. The 16 cells form a
            // 4 × 4 grid, 64 wide and 48 high, ending at y = 192, just above the label band.
            var b = hash[(i + 1) % hash.Length];
            float x = i % 4 * 64, y = i / 4 * 48;
            // Keeps the shapes within about 90 degrees of one base hue. For b = 100 the hue byte
            // is hash[1] + 36, the brightness 80, and b % 3 = 1 draws a rectangle.
            paint.Color = Hue((byte)(hash[1] + b % 64), 70, 60 + b % 40);
            switch (b % 3)
            {
                case 0: c.DrawCircle(x + 32, y + 24, 18, paint); break;
                case 1: c.DrawRect(x + 12, y + 6, 40, 36, paint); break;
                default:
                    using (var path = new SKPath())
                    {
                        path.MoveTo(x + 32, y + 4);
                        path.LineTo(x + 56, y + 24);
                        path.LineTo(x + 32, y + 44);
                        path.LineTo(x + 8, y + 24);
                        path.Close();
                        c.DrawPath(path, paint);
                    }
                    break;
            }
        }
        // The translucent dark band keeps the white digits readable over any background; they are
        // 40 high and start at 206, leaving 10 pixels above and below.
        paint.Color = new SKColor(0, 0, 0, 150);
        c.DrawRect(0, 196, 256, 60, paint);
        SevenSegment.Draw(c, label, 248, 206, SKColors.White);
    }

    private static void Orb(SKCanvas c, byte[] hash)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0, 0, 0, 70);
        c.DrawOval(160, 290, 100, 18, paint);
        var inner = Hue(hash[0], 30, 100);
        var outer = Hue(hash[0], 95, 40);
        // The gradient's center lies up and left of the ball's center at (160, 160), so the ball
        // looks lit from that side.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(125, 125), 190,
            [inner, outer], [0f, 1f], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        c.DrawCircle(160, 160, 120, paint);
        // A shader takes precedence over the plain color, so it must be cleared before the
        // highlight and ring are painted.
        paint.Shader = null;
        paint.Color = new SKColor(255, 255, 255, 140);
        c.DrawOval(120, 110, 34, 22, paint);
        paint.Color = Hue(hash[1], 80, 90).WithAlpha(200);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        c.DrawCircle(160, 160, 70 + hash[2] % 30, paint);
    }

    private static void Horizon(SKCanvas c, byte[] hash)
    {
        // These must equal the size Render passes to Draw, so that the opaque sky covers the whole
        // canvas; JPEG has no transparency.
        const int Width = 2000, Height = 1000;
        using var paint = new SKPaint { IsAntialias = true };
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
                   [Hue(hash[0], 60, 35), Hue((byte)(hash[0] + 40), 50, 95)], [0f, 0.75f], SKShaderTileMode.Clamp))
        {
            paint.Shader = sky;
            c.DrawRect(0, 0, Width, Height, paint);
        }
        // Ranges from 300 to 1575, which keeps the glow of radius 260 inside the picture's width.
        var sunX = 300 + hash[1] * 5;
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(sunX, 380), 260,
                   [new SKColor(255, 240, 200, 255), new SKColor(255, 200, 120, 0)], [0.3f, 1f], SKShaderTileMode.Clamp))
        {
            paint.Shader = glow;
            c.DrawCircle(sunX, 380, 260, paint);
        }
        paint.Shader = null;
        for (var layer = 0; layer < 4; layer++)
        {
            using var path = new SKPath();
            // Each ridge takes its own bytes: 2 to 5 for height, 6 to 9 for wave length, 10 to 13
            // for phase. Later ridges sit lower and darker and are painted over earlier ones,
            // which gives the depth.
            var baseY = 560 + layer * 110;
            var amp = 60 + hash[2 + layer] % 80;
            var freq = 0.002 + hash[6 + layer] % 5 * 0.0008;
            var phase = hash[10 + layer] / 40.0;
            path.MoveTo(0, Height);
            for (var x = 0; x <= Width; x += 20)
            {
                path.LineTo(x, (float)(baseY - amp * Math.Sin(x * freq + phase)));
            }

            path.LineTo(Width, Height);
            path.Close();
            paint.Color = Hue((byte)(hash[14] + layer * 12), 50, 60 - layer * 12);
            c.DrawPath(path, paint);
        }
    }
}
