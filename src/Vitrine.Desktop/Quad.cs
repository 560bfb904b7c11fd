using System.Numerics;

namespace Vitrine.Desktop;

/// <summary>A rectangle on the canvas in pixels (x right, y down): centre, positive size, rotation clockwise in degrees.</summary>
internal readonly record struct Quad(Vector2 Centre, Vector2 Size, float Rotation)
{
    /// <summary>Turns an offset in the quad's own axes (pixels, y down) into a canvas offset.</summary>
    public Vector2 Rotate(Vector2 v)
    {
        if (Rotation == 0)
        {
            return v;
        }
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>The part of the quad between two points of its own axes, measured from its centre.</summary>
    public Quad Sub(float x0, float y0, float x1, float y1) =>
        new(Centre + Rotate(new Vector2((x0 + x1) / 2, (y0 + y1) / 2)), new Vector2(x1 - x0, y1 - y0), Rotation);

    public void Corners(out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight, out Vector2 bottomLeft)
    {
        var h = Size / 2;
        if (Rotation == 0)
        {
            topLeft = Centre - h;
            bottomRight = Centre + h;
            topRight = new Vector2(bottomRight.X, topLeft.Y);
            bottomLeft = new Vector2(topLeft.X, bottomRight.Y);
            return;
        }
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // The two half-diagonals, rotated; the other corners are their opposites.
        var a = new Vector2(h.X * cos + h.Y * sin, h.X * sin - h.Y * cos);
        var b = new Vector2(h.X * cos - h.Y * sin, h.X * sin + h.Y * cos);
        topRight = Centre + a;
        bottomLeft = Centre - a;
        bottomRight = Centre + b;
        topLeft = Centre - b;
    }

    /// <summary>Whether no part of the quad can reach a canvas of the given size.</summary>
    public bool IsOutside(int width, int height)
    {
        float reach = Rotation == 0 ? 0 : Size.Length() / 2;
        float rx = Rotation == 0 ? Size.X / 2 : reach, ry = Rotation == 0 ? Size.Y / 2 : reach;
        return Centre.X + rx < 0 || Centre.X - rx > width || Centre.Y + ry < 0 || Centre.Y - ry > height;
    }
}
