using Vitrine.Engine;

namespace Vitrine;

/// <summary>Keeps the grid inside its area and dims the arrow at the end it rests against.</summary>
public sealed class GridScrollDistance : AppComponent
{

    /// <summary>How near its end, in canvas units, the content counts as resting there.</summary>
    public const float Tolerance = 0.01f;

    /// <summary>How opaque an arrow is drawn at the end the content rests against.</summary>
    public const float DimmedArrow = 0.3f;

    public float Distance(float distance)
    {
        var gi = Parts.GridInit;
        var hi = Parts.HeaderInit;
        float p1 = gi.FirstObjectPositionY, p2 = gi.LastObjectPositionY;
        float t1 = gi.FirstTargetPositionY, t2 = gi.LastTargetPositionY;
        var bi = Parts.ButtonInit;
        bi.ArrowAlpha(up: true, 1);
        bi.ArrowAlpha(up: false, 1);
        if (Parts.Screen.Value.FullScreen)
        {
            t1 += hi.HeaderHeight;
            t2 -= hi.FooterHeight;
        }
        var sc = Parts.ScrollController;
        if (p1 - p2 < t1 - t2)
        {
            sc.StopCoast();
            ArrowTransparency();
            return 0;
        }
        // Positions are sums of many float moves: content within a hair of its end counts as at it.
        if (t1 >= p1 + distance - Tolerance)
        {
            sc.StopCoast();
            bi.ArrowAlpha(up: true, DimmedArrow);
            return t1 - p1;
        }
        if (t2 <= p2 + distance + Tolerance)
        {
            sc.StopCoast();
            bi.ArrowAlpha(up: false, DimmedArrow);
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
        Parts.ButtonInit.ArrowAlpha(up: true, DimmedArrow);
        Parts.ButtonInit.ArrowAlpha(up: false, DimmedArrow);
    }
}
