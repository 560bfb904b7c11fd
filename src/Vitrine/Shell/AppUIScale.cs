using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Fits elements designed for a 720 × 1280 screen to the canvas. The factor comes from the shorter
/// side, so a landscape or wide window keeps its bands and panels at a sane size while the grid
/// takes the whole width.
/// </summary>
public sealed class AppUIScale : AppComponent
{

    public const float DevelopmentDeviceWidth = 720;
    public const float DevelopmentDeviceHeight = 1280;
    public List<Element> Objects { get; private set; } = new();

    /// <summary>The elements of a new layout that are drawn in design units and scaled at start.</summary>
    public void Attach(List<Element> designScaled) => Objects = designScaled;

    /// <summary>The device factor of a canvas: min(width / 720, height / 1280).</summary>
    public static float DeviceScale(float width, float height) => MathF.Min(width / DevelopmentDeviceWidth, height / DevelopmentDeviceHeight);

    // The header spans the canvas, so this is the canvas's own device factor.
    private float Factor => DeviceScale(Parts.HeaderInit.HeaderWidth, Parts.Canvas.CanvasHeight);

    public void ScaleObjects()
    {
        foreach (var obj in Objects)
        {
            ScaleObject(obj);
        }
    }

    public void ScaleObject(Element obj) => obj.LocalScale *= Factor;

    public static void ScaleBack(Element obj) => obj.LocalScale = Vector3.One;

    public static void EscapeScale(Element obj) => obj.LocalScale *= 1.5f;

    public float ScaleFloat(float originalVal) => Factor * originalVal;

    public float ScaleFloatReverse(float originalVal) => originalVal / Factor;
}
