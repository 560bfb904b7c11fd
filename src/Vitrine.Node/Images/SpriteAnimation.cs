/*
 * Builds a looping GIF from a hash. Frames first paints a full picture for each step, then
 * Difference reduces each later one to the rectangle that changed since the picture before it, and
 * Render hands the result to GifEncoder. Pixels are indices into Palette, whose layout Cube and
 * BuildPalette must share. The hash needs at least 15 bytes, as the delay of an eighth frame reads
 * hash[14].
 */
namespace Vitrine.Node.Images;

/// <summary>
/// The animated GIFs of the sprite collection: a ball circling over a striped badge
/// with transparent corners. Frames after the first only carry the rectangle that
/// changed, with unchanged pixels transparent; the last frame restores its area to the
/// background before the loop starts again with the full first frame.
/// </summary>
internal static class SpriteAnimation
{
    public const int Size = 96;
    /// <summary>
    /// Lies past the 216 cube colors and the 39 grays, so no drawn color can collide with it.
    /// </summary>
    public const byte Transparent = 255;
    private const int CornerRadius = 18;

    /// <summary>216 web-safe colors, a gray ramp, and black at the transparent index.</summary>
    public static readonly byte[] Palette = BuildPalette();

    /// <summary>
    /// Each channel is a level from 0 to 5, giving indices 0 to 215; Cube(0, 5, 5) is 35, which
    /// BuildPalette fills with 0, 255, 255.
    /// </summary>
    public static byte Cube(int r, int g, int b) => (byte)(r * 36 + g * 6 + b);

    public static byte[] Render(byte[] hash)
    {
        var frames = Frames(hash, out _);
        return GifEncoder.Encode(Size, Size, Palette, frames, loopCount: 0, backgroundIndex: Transparent);
    }

    /// <summary>The frames, and the full picture each frame leaves on screen.</summary>
    public static List<GifFrame> Frames(byte[] hash, out List<byte[]> composites)
    {
        var count = 6 + hash[0] % 3;
        var stripeA = Cube(hash[1] % 6, hash[2] % 6, hash[3] % 6);
        // The shifts of 2, 3 and 1 are never multiples of 6, so the two stripe colors differ in
        // every channel.
        var stripeB = Cube((hash[1] + 2) % 6, (hash[2] + 3) % 6, (hash[3] + 1) % 6);
        var ball = Cube(5, hash[4] % 4, hash[5] % 3);
        // Gives a gray index from 216 to 254, stopping short of the transparent index.
        var blinkA = (byte)(216 + hash[6] % 39);
        var blinkB = Cube(0, 5, 5);
        composites = [];
        for (var k = 0; k < count; k++)
        {
            var px = new byte[Size * Size];
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    px[y * Size + x] = InsideBadge(x, y) ? (((x + y) / 8) % 2 == 0 ? stripeA : stripeB) : Transparent;
                }
            }

            var angle = 2 * Math.PI * k / count;
            // The ball stays inside the badge, so the transparent corners are the same in all
            // pictures. Difference depends on this, because a GIF frame cannot turn an opaque
            // pixel transparent by drawing.
            Disc(px, 48 + 22 * Math.Cos(angle), 48 + 18 * Math.Sin(angle), 11, ball);
            Box(px, 22, 22, 8, 8, k % 2 == 0 ? blinkA : blinkB);
            composites.Add(px);
        }

        var frames = new List<GifFrame>(count);
        for (var k = 0; k < count; k++)
        {
            var delay = k == 0 ? 30 : 6 + (hash[7 + k] % 3) * 2;
            // Frames before the last must stay on screen, because each difference only makes sense
            // on top of the picture before it.
            var disposal = k == count - 1 ? GifDisposal.RestoreBackground : GifDisposal.DoNotDispose;
            if (k == 0)
            {
                // The first frame shares its pixel array with composites[0], so changing one
                // changes the other.
                frames.Add(new GifFrame(0, 0, Size, Size, composites[0], delay, disposal, Transparent));
                continue;
            }
            frames.Add(Difference(composites[k - 1], composites[k], delay, disposal));
        }
        return frames;
    }

    private static GifFrame Difference(byte[] before, byte[] after, int delay, GifDisposal disposal)
    {
        // Starts with an inverted rectangle, so the first changed pixel sets all four bounds and
        // x1 stays -1 if nothing changed.
        int x0 = Size, y0 = Size, x1 = -1, y1 = -1;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
        {
            if (before[y * Size + x] == after[y * Size + x])
                {
                    continue;
                }

                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        }

        if (x1 < 0)
        {
            // The encoder rejects empty frames, so an unchanged picture becomes one transparent
            // pixel that still carries the delay and disposal.
            return new GifFrame(0, 0, 1, 1, [Transparent], delay, disposal, Transparent);
        }

        // The bounds are inclusive, hence the + 1: changes from x = 22 to 59 give a width of 38.
        var w = x1 - x0 + 1;
        var h = y1 - y0 + 1;
        var px = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
        {
            var i = (y0 + y) * Size + x0 + x;
            px[y * w + x] = before[i] == after[i] ? Transparent : after[i];
        }
        }

        return new GifFrame(x0, y0, w, h, px, delay, disposal, Transparent);
    }

    /// <summary>
    /// Measures the distance to the nearest point of the inner square from 18 to 77, which rounds
    /// only the corners. At (5, 5) it is 13² + 13² = 338, over 324 and outside; (6, 6) gives 288
    /// and is inside.
    /// </summary>
    private static bool InsideBadge(int x, int y)
    {
        var cx = Math.Clamp(x, CornerRadius, Size - 1 - CornerRadius);
        var cy = Math.Clamp(y, CornerRadius, Size - 1 - CornerRadius);
        var dx = x - cx;
        var dy = y - cy;
        return dx * dx + dy * dy <= CornerRadius * CornerRadius;
    }

    private static void Disc(byte[] px, double cx, double cy, double r, byte color)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
        {
            // Tests the pixel's center, half a pixel in from its corner.
            var dx = x + 0.5 - cx;
            var dy = y + 0.5 - cy;
            if (dx * dx + dy * dy <= r * r)
                {
                    px[y * Size + x] = color;
                }
            }
        }
    }

    /// <summary>
    /// Does no clipping, so the box must lie within the picture; past the right edge it would run
    /// into the next row.
    /// </summary>
    private static void Box(byte[] px, int left, int top, int w, int h, byte color)
    {
        for (var y = top; y < top + h; y++)
        {
            for (var x = left; x < left + w; x++)
            {
                px[y * Size + x] = color;
            }
        }
    }

    private static byte[] BuildPalette()
    {
        var p = new byte[256 * 3];
        for (var i = 0; i < 216; i++)
        {
            p[i * 3] = (byte)(i / 36 * 51);
            p[i * 3 + 1] = (byte)(i / 6 % 6 * 51);
            p[i * 3 + 2] = (byte)(i % 6 * 51);
        }
        for (var i = 216; i < 255; i++)
        {
            // Spreads 39 grays evenly, from 0 at index 216 to 255 at index 254.
            var v = (byte)((i - 216) * 255 / 38);
            p[i * 3] = p[i * 3 + 1] = p[i * 3 + 2] = v;
        }
        return p;
    }
}
