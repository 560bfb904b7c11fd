/*
 * Lays the grid's bar along the canvas's right edge between header and footer, once Attach has
 * supplied it.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Sizes and places the grid's vertical bar at start.</summary>
public sealed class VerticalBarInit : AppComponent
{

    public Element GridScrollBar { get; private set; } = null!;

    public void Attach(Element gridScrollBar) => GridScrollBar = gridScrollBar;

    public void VerticalBarInitialize()
    {
        var c = Parts.Canvas;
        var hi = Parts.HeaderInit;
        float band = c.CanvasHeight - hi.HeaderHeight - hi.FooterHeight;
        var size = new Vector2(c.CanvasWidth * 0.05f, band * 0.9f);
        GridScrollBar.Size = size;
        // Measured from the canvas centre: height 1000, header 100 and footer 60 give y = 60 - 500
        // + 420 = -20.
        GridScrollBar.AnchoredPosition = new Vector2(
            c.CanvasWidth * 0.5f - size.X * 0.5f,
            hi.FooterHeight - c.CanvasHeight * 0.5f + band * 0.5f);
    }
}
