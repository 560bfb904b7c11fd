using SkiaSharp;

namespace Vitrine.Desktop.Tests;

/// <summary>Tells the primary font's missing-glyph box (tofu) from a drawn glyph by the shape of its ink.</summary>
internal static class Notdef
{
    private const int Grid = 16;

    private static readonly Lazy<bool[,]?> s_box = new(() =>
    {
        // An unassigned code point: no font has it, so the font answers with its glyph 0.
        using var shot = DrawWithPrimaryFont("\u0378");
        return Shape(shot);
    });

    public static Shot DrawWithPrimaryFont(string text)
    {
        var bitmap = new SKBitmap(120, 120);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var face = SKTypeface.FromFamilyName("sans-serif");
        using var font = new SKFont(face, 48);
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        canvas.DrawText(text, 20, 80, font, paint);
        return new Shot(bitmap);
    }

    /// <summary>True when the dark ink has the box's proportions and outline (no ink counts as an empty box).</summary>
    public static bool Looks(Shot shot)
    {
        var box = s_box.Value;
        var ink = Shape(shot);
        if (box == null || ink == null)
        {
            return box == null && ink == null;
        }
        int same = 0;
        for (int y = 0; y < Grid; y++)
        {
            for (int x = 0; x < Grid; x++)
            {
                same += box[x, y] == ink[x, y] ? 1 : 0;
            }
        }
        return same >= Grid * Grid * 9 / 10 && Math.Abs(Aspect(shot) - s_aspect.Value) < 0.25 * s_aspect.Value;
    }

    private static readonly Lazy<double> s_aspect = new(() =>
    {
        using var shot = DrawWithPrimaryFont("\u0378");
        return Aspect(shot);
    });

    private static double Aspect(Shot shot) =>
        Bounds(shot) is { } b ? (double)(b.Right - b.Left) / (b.Bottom - b.Top) : 0;

    private static (int Left, int Top, int Right, int Bottom)? Bounds(Shot shot)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (Dark(shot[x, y]))
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }
        return right < 0 ? null : (left, top, right, bottom);
    }

    /// <summary>The ink's bounding box cut into a grid; a cell is set when any pixel in it is dark.</summary>
    private static bool[,]? Shape(Shot shot)
    {
        if (Bounds(shot) is not { } b)
        {
            return null;
        }
        var cells = new bool[Grid, Grid];
        int w = b.Right - b.Left, h = b.Bottom - b.Top;
        // Every cell looks at one pixel at least, so a glyph narrower than the grid leaves no gaps.
        for (int cy = 0; cy < Grid; cy++)
        {
            int y0 = b.Top + cy * h / Grid, y1 = Math.Max(y0 + 1, b.Top + (cy + 1) * h / Grid);
            for (int cx = 0; cx < Grid; cx++)
            {
                int x0 = b.Left + cx * w / Grid, x1 = Math.Max(x0 + 1, b.Left + (cx + 1) * w / Grid);
                for (int y = y0; y < y1 && !cells[cx, cy]; y++)
                {
                    for (int x = x0; x < x1 && !cells[cx, cy]; x++)
                    {
                        cells[cx, cy] = Dark(shot[x, y]);
                    }
                }
            }
        }
        return cells;
    }

    private static bool Dark(SKColor c) => (c.Red + c.Green + c.Blue) / 3 < 128;
}
