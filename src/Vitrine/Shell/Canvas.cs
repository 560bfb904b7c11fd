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
        Parts.Log.Info("Canvas");
        CanvasWidth = CanvasTransform.Size.X;
        CanvasHeight = CanvasTransform.Size.Y;
    }
}
