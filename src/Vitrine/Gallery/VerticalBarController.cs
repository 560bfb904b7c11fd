using Vitrine.Engine;

namespace Vitrine;

/// <summary>The grid's vertical bar: dragging it jumps to a cell; its handle shows only while pressed.</summary>
public sealed class VerticalBarController : AppComponent
{

    public Element GridScrollBar { get; private set; } = null!;
    /// <summary>The pointer holds the scroll bar: the scroller leaves the grid to it meanwhile.</summary>
    public bool BarHeld { get; private set; }

    /// <summary>Takes the grid's scroll bar of a new layout and follows it.</summary>
    public void Attach(Element gridScrollBar)
    {
        GridScrollBar = gridScrollBar;
        var bar = gridScrollBar.Scrollbar!;
        bar.ValueChanged += _ => MoveImages();
        bar.PointerDown += PointerDown;
        bar.PointerUp += PointerUp;
        BarHeld = false;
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
        if (Parts.Screen.Value.FullScreen)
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
        BarHeld = true;
        BarTransparency(1);
    }

    public void PointerUp()
    {
        BarHeld = false;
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
