/*
 * Turns small drawing recipes into sprites at run time. Each icon method passes a name and a
 * lambda to Make, which calls Draw with the fixed texture size; Draw creates the painter, lets the
 * lambda paint on it and wraps the resulting texture. Recipes are written on a 56-unit square with
 * y growing downwards, and K converts them to the pixels the painter works in. Person, CopyMark,
 * Arrows and Bin hold the motifs that several icons share. Nothing is cached, so calling an icon
 * method again paints a new sprite.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The mode bar's pictures, drawn in code as simple line icons.</summary>
public static class Icons
{
    // Drawn at twice the design size so they stay crisp on large canvases.
    private const int Px = 112;
    /// <summary>
    /// Pixels per design unit: 112 / 56 = 2, so design point (28, 28) is pixel (56, 56), the middle
    /// of the texture.
    /// </summary>
    private const float K = Px / 56f;
    /// <summary>
    /// Already in pixels (3 units, 6 pixels), so widths built from it must not be multiplied by K
    /// again.
    /// </summary>
    private const float Stroke = 3 * K;

    /// <summary>
    /// Read while an icon is being painted; a finished sprite keeps the colour it was painted with.
    /// </summary>
    private static Color Ink => Theme.TextBlack;

    private static Sprite Make(string name, Action<Painter> draw) => Draw(name, Px, draw);

    /// <summary>A square line icon of <paramref name="px"/> pixels, drawn by <paramref name="draw"/>, smoothed when scaled.</summary>
    public static Sprite Draw(string name, int px, Action<Painter> draw)
    {
        // The callback paints in raw pixels of a px by px texture. K fits Px alone, so a caller
        // passing another size has to scale its own coordinates.
        var p = new Painter(px, px);
        draw(p);
        p.Texture.Name = name;
        p.Texture.Filter = FilterMode.Bilinear;
        return new Sprite(p.Texture, name);
    }

    /// <summary>
    /// The shoulders are the half circle from 180 to 360 degrees, which is the upper half because y
    /// grows downwards. dx moves the figure sideways in design units; the icons with a badge use -6
    /// to make room at the lower right.
    /// </summary>
    private static void Person(Painter p, float dx = 0, float scale = 1)
    {
        float cx = (28 + dx) * K;
        p.StrokeCircle(cx, 18 * K, 8 * K * scale, Stroke, Ink);
        p.Arc(cx, 46 * K, 16 * K * scale, 180, 180, Stroke, Ink);
    }

    /// <summary>
    /// The second square is shifted by 0.4 of the side, so the mark spans 1.4 times s. With x = 12
    /// and s = 24 it reaches from 12 to 45.6.
    /// </summary>
    private static void CopyMark(Painter p, float x, float y, float s)
    {
        p.StrokeRoundRect(x * K, y * K, s * K, s * K, 2 * K, Stroke * 0.8f, Ink);
        p.StrokeRoundRect((x + s * 0.4f) * K, (y + s * 0.4f) * K, s * K, s * K, 2 * K, Stroke * 0.8f, Ink);
    }

    /// <summary>
    /// Position and radius are design units, but width is pixels. The arcs run from 200 to 330 and
    /// from 20 to 150 degrees, and a head sits on each end. A head points along the tangent, the
    /// end angle plus 90: 330 + 90 = 420, which is 60, and 150 + 90 = 240. Changing an arc's start
    /// or sweep means changing its head too.
    /// </summary>
    private static void Arrows(Painter p, float cx, float cy, float r, float width)
    {
        p.Arc(cx * K, cy * K, r * K, 200, 130, width, Ink);
        p.Arc(cx * K, cy * K, r * K, 20, 130, width, Ink);
        ArrowHead(p, cx + r * MathF.Cos(330 * MathF.PI / 180), cy + r * MathF.Sin(330 * MathF.PI / 180), 60, width);
        ArrowHead(p, cx + r * MathF.Cos(150 * MathF.PI / 180), cy + r * MathF.Sin(150 * MathF.PI / 180), 240, width);
    }

    private static void ArrowHead(Painter p, float x, float y, float dirDeg, float width)
    {
        float a = dirDeg * MathF.PI / 180;
        float l = 5;
        for (int side = -1; side <= 1; side += 2)
        {
            // Turns back from the pointing direction by half a circle, then 0.6 radians (about 34
            // degrees) to either side, which gives the two barbs.
            float b = a + MathF.PI + side * 0.6f;
            p.Line(x * K, y * K, (x + l * MathF.Cos(b)) * K, (y + l * MathF.Sin(b)) * K, width, Ink);
        }
    }

    /// <summary>
    /// Here y is the lid's line, not the top of the drawing: the handle lies 3 units above it and
    /// the base at y + h. The body narrows from 0.12 to 0.88 of the width at the top to 0.2 to 0.8
    /// at the base.
    /// </summary>
    private static void Bin(Painter p, float x, float y, float w, float h, float width)
    {
        p.Line(x * K, y * K, (x + w) * K, y * K, width, Ink);
        p.Line((x + w * 0.35f) * K, (y - 3) * K, (x + w * 0.65f) * K, (y - 3) * K, width, Ink);
        p.Polyline(width, Ink, (x + w * 0.12f) * K, (y + 2) * K, (x + w * 0.2f) * K, (y + h) * K, (x + w * 0.8f) * K, (y + h) * K, (x + w * 0.88f) * K, (y + 2) * K);
        p.Line((x + w * 0.5f) * K, (y + 6) * K, (x + w * 0.5f) * K, (y + h - 4) * K, width * 0.8f, Ink);
    }

    public static Sprite PersonIcon() => Make("person", p => Person(p));

    public static Sprite PersonCopy() => Make("person-copy", p =>
    {
        Person(p, -6);
        CopyMark(p, 34, 30, 12);
    });

    public static Sprite PersonArrows() => Make("person-arrows", p =>
    {
        Person(p, -6);
        Arrows(p, 42, 40, 9, Stroke * 0.8f);
    });

    public static Sprite PersonBin() => Make("person-bin", p =>
    {
        Person(p, -6);
        Bin(p, 33, 32, 18, 18, Stroke * 0.8f);
    });

    public static Sprite Eye() => Make("eye", p =>
    {
        // The lids are shallow arcs of two large circles. The upper one peaks at 44 - 26 = 18, the
        // lower one dips to 12 + 26 = 38, and they meet near y = 28 at both corners.
        p.Arc(28 * K, 44 * K, 26 * K, 220, 100, Stroke, Ink);
        p.Arc(28 * K, 12 * K, 26 * K, 40, 100, Stroke, Ink);
        p.StrokeCircle(28 * K, 28 * K, 7 * K, Stroke, Ink);
        p.FillCircle(28 * K, 28 * K, 3 * K, Ink);
    });

    /// <summary>The eye struck through: a collection hidden for the current owner.</summary>
    public static Sprite EyeClosed() => Make("eye-closed", p =>
    {
        p.Arc(28 * K, 44 * K, 26 * K, 220, 100, Stroke, Ink);
        p.Arc(28 * K, 12 * K, 26 * K, 40, 100, Stroke, Ink);
        p.StrokeCircle(28 * K, 28 * K, 7 * K, Stroke, Ink);
        p.Line(10 * K, 46 * K, 46 * K, 10 * K, Stroke, Ink);
    });

    public static Sprite Copy() => Make("copy", p => CopyMark(p, 12, 10, 24));

    public static Sprite Update() => Make("update", p => Arrows(p, 28, 28, 17, Stroke));

    public static Sprite Delete() => Make("delete", p => Bin(p, 12, 14, 32, 32, Stroke));

    public static Sprite Cross() => Make("close", p =>
    {
        p.Line(14 * K, 14 * K, 42 * K, 42 * K, Stroke, Ink);
        p.Line(42 * K, 14 * K, 14 * K, 42 * K, Stroke, Ink);
    });

    public static Sprite Camera() => Make("camera", p =>
    {
        p.StrokeRoundRect(8 * K, 18 * K, 40 * K, 28 * K, 5 * K, Stroke, Ink);
        p.Polyline(Stroke, Ink, 20 * K, 18 * K, 23 * K, 12 * K, 33 * K, 12 * K, 36 * K, 18 * K);
        p.StrokeCircle(28 * K, 32 * K, 8 * K, Stroke, Ink);
    });

    public static Sprite QrCode() => Make("qr", p =>
    {
        foreach (var (x, y) in new[] { (10f, 10f), (32f, 10f), (10f, 32f) })
        {
            // The inner block is centred in its frame: (14 - 5) / 2 = 4.5 units in from each side.
            p.StrokeRoundRect(x * K, y * K, 14 * K, 14 * K, 1.5f * K, Stroke, Ink);
            p.FillRect((x + 4.5f) * K, (y + 4.5f) * K, 5 * K, 5 * K, Ink);
        }
        p.FillRect(34 * K, 34 * K, 5 * K, 5 * K, Ink);
        p.FillRect(41 * K, 41 * K, 5 * K, 5 * K, Ink);
        p.FillRect(34 * K, 41 * K, 3 * K, 3 * K, Ink);
        p.FillRect(43 * K, 33 * K, 3 * K, 3 * K, Ink);
    });

    public static Sprite TextCode() => Make("text-code", p =>
    {
        p.StrokeRoundRect(10 * K, 8 * K, 36 * K, 40 * K, 4 * K, Stroke, Ink);
        // "A"
        p.Polyline(Stroke * 0.8f, Ink, 16 * K, 36 * K, 22 * K, 18 * K, 28 * K, 36 * K);
        // The bar's ends lie on the legs of the "A": at y = 29 the left leg is at about x = 18.3.
        p.Line(18.5f * K, 29 * K, 25.5f * K, 29 * K, Stroke * 0.8f, Ink);
        // "a"
        p.StrokeCircle(35 * K, 32 * K, 4 * K, Stroke * 0.8f, Ink);
        p.Line(39 * K, 26 * K, 39 * K, 36 * K, Stroke * 0.8f, Ink);
    });

    public static Sprite Columns() => Make("columns", p =>
    {
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                // Squares of 9 units repeat every 12, so the grid runs from 11 to 11 + 24 + 9 =
                // 44.
                p.StrokeRoundRect((11 + c * 12) * K, (11 + r * 12) * K, 9 * K, 9 * K, 1.5f * K, Stroke * 0.8f, Ink);
            }
        }
    });

    public static Sprite ChevronDown() => Make("down", p =>
    {
        p.Polyline(Stroke, Ink, 14 * K, 18 * K, 28 * K, 32 * K, 42 * K, 18 * K);
        p.Polyline(Stroke, Ink, 14 * K, 28 * K, 28 * K, 42 * K, 42 * K, 28 * K);
    });

    public static Sprite ChevronUp() => Make("up", p =>
    {
        // ChevronDown mirrored about y = 28: each y becomes 56 - y, so 18 turns into 38 and 32
        // into 24.
        p.Polyline(Stroke, Ink, 14 * K, 38 * K, 28 * K, 24 * K, 42 * K, 38 * K);
        p.Polyline(Stroke, Ink, 14 * K, 28 * K, 28 * K, 14 * K, 42 * K, 28 * K);
    });

    public static Sprite FullScreen() => Make("full-screen", p =>
    {
        p.Polyline(Stroke, Ink, 12 * K, 22 * K, 12 * K, 12 * K, 22 * K, 12 * K);
        p.Polyline(Stroke, Ink, 34 * K, 12 * K, 44 * K, 12 * K, 44 * K, 22 * K);
        p.Polyline(Stroke, Ink, 44 * K, 34 * K, 44 * K, 44 * K, 34 * K, 44 * K);
        p.Polyline(Stroke, Ink, 22 * K, 44 * K, 12 * K, 44 * K, 12 * K, 34 * K);
    });

    /// <summary>The logo mark: a "V" in a rounded square of the accent colour.</summary>
    public static Sprite Logo() => Make("logo", p =>
    {
        p.FillRoundRect(6 * K, 6 * K, 44 * K, 44 * K, 10 * K, Theme.Accent);
        p.Polyline(4 * K, Color.White, 17 * K, 18 * K, 28 * K, 40 * K, 39 * K, 18 * K);
    });

    /// <summary>A filled check mark on the accent colour, for confirm buttons.</summary>
    public static Sprite Confirm() => Make("confirm", p =>
    {
        p.FillRoundRect(2 * K, 2 * K, 52 * K, 52 * K, 12 * K, Theme.Accent);
        p.Polyline(4 * K, Color.White, 16 * K, 29 * K, 24 * K, 37 * K, 40 * K, 19 * K);
    });

    /// <summary>
    /// The size at which layouts place an icon, in design units; it does not depend on the
    /// texture's pixel size.
    /// </summary>
    public static Vector2 DesignSize => new(Theme.IconSize, Theme.IconSize);
}
