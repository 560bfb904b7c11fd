using Vitrine.Engine;

namespace Vitrine;

/// <summary>The canvas: the root screen rectangle whose size is fixed for the run.</summary>
public sealed class Canvas : AppComponent
{

    public Element CanvasTransform { get; private set; } = null!;
    public float CanvasWidth;
    public float CanvasHeight;

    /// <summary>Takes the root of a new layout and measures it.</summary>
    public void Attach(Element canvas)
    {
        CanvasTransform = canvas;
        CanvasWidth = canvas.Size.X;
        CanvasHeight = canvas.Size.Y;
    }

    public override void Awake()
    {
        Parts.Log.Info($"Start-up: canvas of {CanvasWidth} × {CanvasHeight}");
    }
}
