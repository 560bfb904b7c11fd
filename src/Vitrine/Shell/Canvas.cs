using Vitrine.Engine;

namespace Vitrine;

/// <summary>The canvas: the root screen rectangle whose size is fixed for the run.</summary>
public sealed class Canvas : AppComponent
{

    public Element CanvasTransform = null!;
    public float CanvasWidth;
    public float CanvasHeight;

    public override void Awake()
    {
        CanvasWidth = CanvasTransform.Size.X;
        CanvasHeight = CanvasTransform.Size.Y;
        Parts.Log.Info($"Start-up: canvas of {CanvasWidth} × {CanvasHeight}");
    }
}
