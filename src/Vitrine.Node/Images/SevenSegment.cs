/*
 * Draws a number as rectangles on a Skia canvas, looking up each digit's lit bars in a bit mask.
 * Characters other than ASCII digits are dropped, so a text without digits draws nothing.
 */
using SkiaSharp;

namespace Vitrine.Node.Images;

/// <summary>Digits drawn as seven-segment bars, so tiles show their id without any font.</summary>
internal static class SevenSegment
{
    // Segments a..g as bits 0..6.
    private static readonly int[] s_digits = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    /// <summary>Draws the digits of <paramref name="text"/> right-aligned at <paramref name="right"/>.</summary>
    public static void Draw(SKCanvas c, string text, float right, float top, SKColor color)
    {
        const float DigitWidth = 22, DigitHeight = 40, Stroke = 5, Gap = 8;
        var digits = text.Where(char.IsAsciiDigit).ToArray();
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        // Each digit takes 30 pixels with its gap, and the last gap is added back so the final
        // digit ends at right. Two digits with right = 248 start at 196 and 226.
        var x = right - digits.Length * (DigitWidth + Gap) + Gap;
        foreach (var d in digits)
        {
            var m = s_digits[d - '0'];
            void Bar(int bit, float bx, float by, float bw, float bh)
            {
                if ((m & (1 << bit)) != 0)
                {
                    c.DrawRect(x + bx, top + by, bw, bh, paint);
                }
            }
            // Bar numbers follow the mask bits: top, upper right, lower right, bottom, lower left,
            // upper left, middle. Digit 1 is 0x06, so only the two right bars are drawn.
            Bar(0, Stroke, 0, DigitWidth - 2 * Stroke, Stroke);
            Bar(1, DigitWidth - Stroke, Stroke, Stroke, DigitHeight / 2 - Stroke);
            Bar(2, DigitWidth - Stroke, DigitHeight / 2, Stroke, DigitHeight / 2 - Stroke);
            Bar(3, Stroke, DigitHeight - Stroke, DigitWidth - 2 * Stroke, Stroke);
            Bar(4, 0, DigitHeight / 2, Stroke, DigitHeight / 2 - Stroke);
            Bar(5, 0, Stroke, Stroke, DigitHeight / 2 - Stroke);
            Bar(6, Stroke, DigitHeight / 2 - Stroke / 2, DigitWidth - 2 * Stroke, Stroke);
            x += DigitWidth + Gap;
        }
    }
}
