/*
 * Wraps a decoded bitmap so that tests can ask where its ink lies instead of comparing whole
 * pictures. CountDark goes by brightness and splits the count at a rectangle, while Ink goes by
 * distance from a background colour and returns bounds. The Shot owns the bitmap it is given and
 * frees it on Dispose.
 */
using SkiaSharp;

namespace Vitrine.Desktop.Tests;

/// <summary>A decoded screenshot; pixel coordinates from the top-left corner.</summary>
internal sealed class Shot(SKBitmap bitmap) : IDisposable
{
    public int Width => bitmap.Width;

    public int Height => bitmap.Height;

    public SKColor this[int x, int y] => bitmap.GetPixel(x, y);

    /// <summary>Pixels darker than <paramref name="threshold"/> (mean of the channels), inside and outside a rectangle.</summary>
    public (int Inside, int Outside) CountDark(int left, int top, int right, int bottom, int threshold = 128)
    {
        int inside = 0, outside = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The mean is a whole-number division: pure red gives 255 / 3 = 85, dark at the
                // default 128 but not at 60.
                if ((c.Red + c.Green + c.Blue) / 3 >= threshold)
                {
                    continue;
                }
                // The right and bottom edges are exclusive, so 50 to 250 covers 200 columns.
                if (x >= left && x < right && y >= top && y < bottom)
                {
                    inside++;
                }
                else
                {
                    outside++;
                }
            }
        }
        return (inside, outside);
    }

    /// <summary>Bounds of the pixels that differ from <paramref name="background"/> by more than a little, or null.</summary>
    public (int Left, int Top, int Right, int Bottom)? Ink(SKColor background)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Distance(bitmap.GetPixel(x, y), background) > 60)
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    // One past the pixel, to make the edge exclusive: a lone pixel at (5, 7) gives
                    // (5, 7, 6, 8).
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }
        // Still -1 when no pixel differed enough.
        return right < 0 ? null : (left, top, right, bottom);
    }

    /// <summary>
    /// The largest difference of a single channel, alpha left out: (255, 0, 0) and (250, 10, 0) are
    /// 10 apart.
    /// </summary>
    public static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    public void Dispose() => bitmap.Dispose();
}
