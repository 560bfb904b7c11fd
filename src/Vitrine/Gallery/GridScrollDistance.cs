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

/// <summary>The grid's vertical bar: dragging it jumps to a cell; its handle shows only while pressed.</summary>
public sealed class VerticalBarController : AppComponent
{

    public Element GridScrollBar = null!;
    // The pointer holds the scroll bar: a state the scroller reads.
    public bool VerticalBarPointerDownTrigger { get; private set; }

    public override void Start()
    {
        var bar = GridScrollBar.Scrollbar!;
        bar.ValueChanged += _ => MoveImages();
        bar.PointerDown += PointerDown;
        bar.PointerUp += PointerUp;
    }

    public void MoveImages()
    {
        var gi = Parts.GridInit;
        int n = gi.SpawnedObjects.Count;
        if (n == 0)
        {
            return;
        }
        var hi = Parts.HeaderInit;
        int k = (int)(GridScrollBar.Scrollbar!.Value * (n - 1));
        float c = gi.CellPosition(k).Y;
        float t1 = gi.FirstTargetPositionY, t2 = gi.LastTargetPositionY;
        if (Parts.Buttons.ScalingButtonTrigger)
        {
            t1 += hi.HeaderHeight;
            t2 -= hi.FooterHeight;
        }
        float d = t2 - (c - gi.ImageHeight * 0.5f);
        if (t1 >= gi.FirstObjectPositionY + d)
        {
            d = t1 - gi.FirstObjectPositionY;
        }
        gi.MoveBy(d);
        gi.GetFirstAndLastPosition();
    }

    public void PointerDown()
    {
        VerticalBarPointerDownTrigger = true;
        BarTransparency(1);
    }

    public void PointerUp()
    {
        VerticalBarPointerDownTrigger = false;
        BarTransparency(0);
    }

    public void BarTransparency(float transparency)
    {
        if (GridScrollBar.Scrollbar!.Handle?.Image is { } image)
        {
            image.Color = image.Color.WithAlpha(transparency);
        }
    }
}

/// <summary>Sizes and places the grid's vertical bar at start.</summary>
public sealed class VerticalBarInit : AppComponent
{

    public Element GridScrollBar = null!;

    public void VerticalBarInitialize()
    {
        var c = Parts.Canvas;
        var hi = Parts.HeaderInit;
        float band = c.CanvasHeight - hi.HeaderHeight - hi.FooterHeight;
        var size = new Vector2(c.CanvasWidth * 0.05f, band * 0.9f);
        GridScrollBar.Size = size;
        GridScrollBar.AnchoredPosition = new Vector2(
            c.CanvasWidth * 0.5f - size.X * 0.5f,
            hi.FooterHeight - c.CanvasHeight * 0.5f + band * 0.5f);
    }
}
