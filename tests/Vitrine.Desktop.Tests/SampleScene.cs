using System.Numerics;
using Vitrine.Engine;
using static Vitrine.Desktop.Tests.Pictures;

namespace Vitrine.Desktop.Tests;

/// <summary>
/// One small scene that exercises every drawing rule, and the pixels it must show. Canvas 400 × 300:
/// a root point (x, y) is the pixel (200 + x, 150 − y).
/// </summary>
internal static class SampleScene
{
    public const int Width = 400;
    public const int Height = 300;

    public static Element Build()
    {
        var root = Root(Width, Height);

        // Draw order and alpha: half-transparent blue drawn after red, overlapping it.
        Rect(root, "red", -150, 100, 60, 60, Red);
        Rect(root, "blue", -120, 100, 60, 60, Blue.WithAlpha(0.5f));

        // The right column of the quadrants through a UV rectangle: green above yellow.
        var uv = Picture(root, "uv", -30, 100, 40, 40, Quadrants(FilterMode.Point));
        uv.Image!.Uv = new UvRect(0.5f, 0, 0.5f, 1);
        // The top-right quarter: UV rows count from the bottom of the picture.
        var corner = Picture(root, "uvCorner", -30, 40, 20, 20, Quadrants(FilterMode.Point));
        corner.Image!.Uv = new UvRect(0.5f, 0.5f, 0.5f, 0.5f);

        // A 2 × 2 texture blown up to 80 × 80, sampled nearest and bilinear.
        Picture(root, "nearest", 60, 90, 80, 80, Quadrants(FilterMode.Point));
        Picture(root, "bilinear", 150, 90, 80, 80, Quadrants(FilterMode.Bilinear));

        // Red | green turned a quarter counter-clockwise: red goes to the bottom; a child on the
        // parent's right ends up above it.
        var turned = Picture(root, "turned", -150, -30, 60, 20, Make(2, 1, FilterMode.Point, Red, Green));
        turned.RotationZ = 90;
        Rect(turned, "turnedChild", 50, 0, 10, 10, Color.Black);

        // A square tilted 30°: its unrotated corner area is left empty, its widened middle filled.
        var tilted = Rect(root, "tilted", -110, -120, 24, 24, new Color(1, 0.8f, 0.3f));
        tilted.RotationZ = 30;

        // A child of a parent scaled 2×: offset and size both double.
        var scaled = root.AddChild("scaled", new Vector2(-60, -30), Vector2.Zero);
        scaled.LocalScale = new Vector3(2, 2, 1);
        Rect(scaled, "scaledChild", 15, 0, 10, 10, new Color(1, 0, 1));

        // Texture alpha 0.5 times tint alpha 0.5 over white.
        var faint = Picture(root, "faint", 40, -30, 40, 40, Make(1, 1, FilterMode.Point, Color.White.WithAlpha(128 / 255f)));
        faint.Image!.Color = Color.Black.WithAlpha(0.5f);

        var rounded = Rect(root, "rounded", 150, -30, 80, 60, new Color(0, 0.5f, 0.5f));
        rounded.Image!.CornerRadius = 20;

        // Hidden parent: its child must not show.
        var hidden = root.AddChild("hidden", new Vector2(0, -110), new Vector2(30, 30));
        hidden.SetActive(false);
        Rect(hidden, "hiddenChild", 0, 0, 30, 30, Color.Black);

        // A mirrored element: red | green shows green | red.
        var mirrored = Picture(root, "mirrored", 60, -110, 60, 20, Make(2, 1, FilterMode.Point, Red, Green));
        mirrored.LocalScale = new Vector3(-1, 1, 1);

        return root;
    }

    /// <summary>Pixel (x, y), the colour expected there, and how far each channel may be off.</summary>
    public static readonly TheoryData<string, int, int, int, int, int, int> Expected = new()
    {
        { "background", 5, 5, 255, 255, 255, 0 },
        { "red alone", 40, 50, 255, 0, 0, 2 },
        { "blue over red", 65, 50, 128, 0, 128, 3 },
        { "blue over white", 100, 50, 128, 128, 255, 3 },
        { "uv top", 170, 40, 0, 255, 0, 2 },
        { "uv bottom", 170, 60, 255, 255, 0, 2 },
        { "uv corner", 170, 110, 0, 255, 0, 2 },
        { "nearest top left", 257, 57, 255, 0, 0, 2 },
        { "nearest top right", 263, 57, 0, 255, 0, 2 },
        { "nearest bottom left", 257, 63, 0, 0, 255, 2 },
        { "nearest bottom right", 263, 63, 255, 255, 0, 2 },
        { "bilinear centre", 350, 60, 128, 128, 64, 12 },
        { "bilinear corner", 315, 25, 255, 0, 0, 2 },
        { "turned bottom", 50, 195, 255, 0, 0, 2 },
        { "turned top", 50, 165, 0, 255, 0, 2 },
        { "turned side", 70, 180, 255, 255, 255, 0 },
        { "turned child", 50, 130, 0, 0, 0, 2 },
        { "tilted centre", 90, 270, 255, 204, 77, 2 },
        { "tilted widened side", 102, 270, 255, 204, 77, 2 },
        { "tilted unrotated corner", 101, 259, 255, 255, 255, 0 },
        { "scaled child", 177, 187, 255, 0, 255, 2 },
        { "beside scaled child", 184, 180, 255, 255, 255, 0 },
        { "faint", 240, 180, 191, 191, 191, 3 },
        { "rounded corner", 311, 151, 255, 255, 255, 0 },
        { "rounded edge", 311, 180, 0, 128, 128, 2 },
        { "rounded top", 350, 151, 0, 128, 128, 2 },
        { "hidden", 200, 260, 255, 255, 255, 0 },
        { "mirrored left", 245, 260, 0, 255, 0, 2 },
        { "mirrored right", 275, 260, 255, 0, 0, 2 },
    };
}
