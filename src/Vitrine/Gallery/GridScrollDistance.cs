using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Keeps the grid inside its area and dims the arrow at the end it rests against.</summary>
public sealed class GridScrollDistance : AppComponent
{

    /// <summary>How near its end, in canvas units, the content counts as resting there.</summary>
    public const float Tolerance = 0.01f;

    private Element UpArrow => Parts.ButtonInit.UnderButtons[2];

    private Element DownArrow => Parts.ButtonInit.UnderButtons[1];

    public float Distance(float distance)
    {
        var gi = Parts.GridInit;
        var hi = Parts.HeaderInit;
        float p1 = gi.FirstObjectPositionY, p2 = gi.LastObjectPositionY;
        float t1 = gi.FirstTargetPositionY, t2 = gi.LastTargetPositionY;
        ButtonTransparency(UpArrow, 1);
        ButtonTransparency(DownArrow, 1);
        if (Parts.Buttons.ScalingButtonTrigger)
        {
            t1 += hi.HeaderHeight;
            t2 -= hi.FooterHeight;
        }
        var sc = Parts.ScrollController;
        if (p1 - p2 < t1 - t2)
        {
            sc.StopInertia();
            ArrowTransparency();
            return 0;
        }
        // Positions are sums of many float moves: content within a hair of its end counts as at it.
        if (t1 >= p1 + distance - Tolerance)
        {
            sc.StopInertia();
            ButtonTransparency(UpArrow, 0.3f);
            return t1 - p1;
        }
        if (t2 <= p2 + distance + Tolerance)
        {
            sc.StopInertia();
            ButtonTransparency(DownArrow, 0.3f);
            return t2 - p2;
        }
        return distance;
    }

    public static void ButtonTransparency(Element element, float value)
    {
        if (element.Image is { } image)
        {
            image.Color = image.Color.WithAlpha(value);
        }
    }

    public void ArrowTransparency()
    {
        ButtonTransparency(UpArrow, 0.3f);
        ButtonTransparency(DownArrow, 0.3f);
    }
}
