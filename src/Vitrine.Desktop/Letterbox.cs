using System.Numerics;

namespace Vitrine.Desktop;

/// <summary>
/// Where the fixed canvas sits in a window of another size: scaled to fit, centred, with bars on
/// the two sides that are left over.
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Scale, int CanvasWidth, int CanvasHeight)
{
    public float Width => CanvasWidth * Scale;

    public float Height => CanvasHeight * Scale;

    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            // A minimised window has no size; keep the mapping defined.
            return new Letterbox(0, 0, 1, canvasWidth, canvasHeight);
        }
        float scale = MathF.Min((float)windowWidth / canvasWidth, (float)windowHeight / canvasHeight);
        // Whole-pixel offsets keep an unscaled canvas pixel-exact.
        float x = MathF.Floor((windowWidth - canvasWidth * scale) / 2);
        float y = MathF.Floor((windowHeight - canvasHeight * scale) / 2);
        return new Letterbox(x, y, scale, canvasWidth, canvasHeight);
    }

    /// <summary>A window point (origin top-left, y down) in canvas units (origin bottom-left, y up).</summary>
    public Vector2 ToCanvas(Vector2 window) =>
        new((window.X - X) / Scale, CanvasHeight - (window.Y - Y) / Scale);
}
