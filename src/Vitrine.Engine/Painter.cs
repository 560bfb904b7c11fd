/*
 * Turns shapes into signed distance functions and rasterises them on the CPU into the pixels of
 * one texture. The public drawing methods work out a bounding box and a function that is negative
 * inside the shape, zero on its edge and positive outside, then pass both to Shape, directly or
 * through another drawing method. Shape turns distance into coverage and Blend mixes the colour
 * over what is already there, so the order of calls decides what lies on top. The drawing methods
 * return the painter so that calls can be chained.
 */
using System.Numerics;

namespace Vitrine.Engine;

/// <summary>
/// Draws simple anti-aliased shapes into a texture, for pictures made in code (icons, panels).
/// Coordinates are pixels with the origin at the top-left corner.
/// </summary>
public sealed class Painter
{
    public Painter(int width, int height)
    {
        Texture = new Texture(width, height);
    }

    public Texture Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public Painter FillRect(float x, float y, float w, float h, Color c) =>
        FillRoundRect(x, y, w, h, 0, c);

    /// <summary>
    /// The box is one pixel larger on each side because edge smoothing reaches half a pixel beyond
    /// the outline.
    /// </summary>
    public Painter FillRoundRect(float x, float y, float w, float h, float r, Color c)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        Shape(x - 1, y - 1, x + w + 1, y + h + 1, c, p => RoundRectDistance(p, centre, half, r));
        return this;
    }

    public Painter StrokeRoundRect(float x, float y, float w, float h, float r, float width, Color c)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        float hw = width / 2;
        // Taking the absolute distance to the outline and subtracting half the width leaves a band
        // centred on the outline, half inside the rectangle and half outside.
        Shape(x - width, y - width, x + w + width, y + h + width, c, p => MathF.Abs(RoundRectDistance(p, centre, half, r)) - hw);
        return this;
    }

    public Painter Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        float hw = width / 2;
        Shape(MathF.Min(x0, x1) - width, MathF.Min(y0, y1) - width, MathF.Max(x0, x1) + width, MathF.Max(y0, y1) + width, c,
            p => SegmentDistance(p, a, b) - hw);
        return this;
    }

    /// <summary>Connected line segments through the points (x0, y0, x1, y1, ...).</summary>
    public Painter Polyline(float width, Color c, params float[] xy)
    {
        // Points are shared between neighbours: six floats give two segments, at i = 0 and i = 2.
        // Fewer than four floats draw nothing, and an odd last value is ignored.
        for (int i = 0; i + 3 < xy.Length; i += 2)
        {
            Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], width, c);
        }
        return this;
    }

    public Painter FillCircle(float cx, float cy, float radius, Color c)
    {
        var centre = new Vector2(cx, cy);
        Shape(cx - radius - 1, cy - radius - 1, cx + radius + 1, cy + radius + 1, c, p => Vector2.Distance(p, centre) - radius);
        return this;
    }

    public Painter StrokeCircle(float cx, float cy, float radius, float width, Color c)
    {
        var centre = new Vector2(cx, cy);
        float hw = width / 2;
        Shape(cx - radius - width, cy - radius - width, cx + radius + width, cy + radius + width, c,
            p => MathF.Abs(Vector2.Distance(p, centre) - radius) - hw);
        return this;
    }

    /// <summary>An arc from <paramref name="startDeg"/> sweeping <paramref name="sweepDeg"/> degrees (clockwise on screen, 0 = right).</summary>
    public Painter Arc(float cx, float cy, float radius, float startDeg, float sweepDeg, float width, Color c)
    {
        // Steps span at most about 6 degrees, with a minimum of 8 for short arcs: a sweep of 90
        // gives 15 steps, a sweep of 30 gives 8.
        int steps = Math.Max(8, (int)(MathF.Abs(sweepDeg) / 6));
        float px = 0, py = 0;
        for (int i = 0; i <= steps; i++)
        {
            float a = (startDeg + sweepDeg * i / steps) * MathF.PI / 180f;
            float x = cx + radius * MathF.Cos(a);
            float y = cy + radius * MathF.Sin(a);
            if (i > 0)
            {
                Line(px, py, x, y, width, c);
            }
            px = x;
            py = y;
        }
        return this;
    }

    public Painter FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)) - 1, maxX = MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1;
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 1, maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 1;
        Shape(minX, minY, maxX, maxY, color, p =>
        {
            float d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
            // A point is inside when it lies on the same side of all three edges, so the corners
            // may be given in either winding order.
            bool inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
            return inside ? -d : d;
        });
        return this;
    }

    private static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping t keeps the nearest point on the segment, which gives lines round ends. A
        // zero-length segment would divide by zero, so it is treated as a point.
        float t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float RoundRectDistance(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        // The radius is capped at half the shorter side, so an oversized one gives fully rounded
        // ends.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        // With half (10, 5) and r = 2, a point 12 right of the centre gives q = (4, -3) and a
        // distance of 4 + 0 - 2 = 2.
        var q = Vector2.Abs(p - centre) - half + new Vector2(r, r);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private void Shape(float x0, float y0, float x1, float y1, Color c, Func<Vector2, float> distance)
    {
        // The box is clipped to the texture, so shapes may lie partly or wholly outside it; in the
        // latter case the loops do not run.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        var px = Texture.Pixels;
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Distance is measured at the pixel centre: -0.5 or less covers the pixel fully, 0
                // covers half and 0.5 or more nothing.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0)
                {
                    continue;
                }
                Blend(px, (y * Width + x) * 4, c, cover * c.A);
            }
        }
        Texture.MarkChanged();
    }

    private static void Blend(byte[] px, int i, Color c, float a)
    {
        // Source-over with straight alpha.
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        // Nothing is visible in either layer, and the divisions below would be by zero.
        if (oa <= 0)
        {
            return;
        }
        // Dividing by the resulting alpha keeps the colour unmultiplied: over a fully transparent
        // pixel the result is the new colour itself, over an opaque one with a = 0.5 it is the
        // average of both.
        px[i] = (byte)Math.Clamp((c.R * 255 * a + px[i] * da * (1 - a)) / oa, 0, 255);
        px[i + 1] = (byte)Math.Clamp((c.G * 255 * a + px[i + 1] * da * (1 - a)) / oa, 0, 255);
        px[i + 2] = (byte)Math.Clamp((c.B * 255 * a + px[i + 2] * da * (1 - a)) / oa, 0, 255);
        px[i + 3] = (byte)Math.Clamp(oa * 255, 0, 255);
    }
}
