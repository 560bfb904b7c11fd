using Vitrine.Engine;

namespace Vitrine;

/// <summary>The canvas: the root screen rectangle whose size is fixed for the run.</summary>
public sealed class Canvas : AppComponent
{

    public Element CanvasTransform { get; private set; } = null!;
    public float CanvasWidth;
    public float CanvasHeight;

    /// <summary>The wide layout's places (sidebar, top bar, grid area) in a window wider than tall; null in a portrait one.</summary>
    public DesktopGeometry? Desktop { get; private set; }

    /// <summary>Takes the root of a new layout and measures it.</summary>
    public void Attach(Element canvas)
    {
        CanvasTransform = canvas;
        CanvasWidth = canvas.Size.X;
        CanvasHeight = canvas.Size.Y;
        Desktop = DesktopGeometry.IsWide((int)CanvasWidth, (int)CanvasHeight)
            ? new DesktopGeometry(CanvasWidth, CanvasHeight, DesktopGeometry.ScaleFor(CanvasWidth, CanvasHeight))
            : null;
    }

    public bool Wide => Desktop != null;

    /// <summary>The width the grid's columns share: right of the sidebar in the wide layout, the whole canvas otherwise.</summary>
    public float GridWidth => Desktop?.Content.Width ?? CanvasWidth;

    /// <summary>
    /// How far right of the canvas's centre the grid's centre sits. Full screen hides the sidebar and
    /// the grid, keeping its columns, moves to the middle.
    /// </summary>
    public float GridCentreX => Desktop is { } d && !Parts.Screen.Value.FullScreen
        ? d.Content.Left + (d.Content.Width / 2) - (CanvasWidth / 2)
        : 0;

    public override void Awake()
    {
        Parts.Log.Info($"Start-up: canvas of {CanvasWidth} × {CanvasHeight}{(Wide ? ", wide layout" : "")}");
    }
}
