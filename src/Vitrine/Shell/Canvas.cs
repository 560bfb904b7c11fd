using Vitrine.Engine;

namespace Vitrine;

/// <summary>The canvas: the root screen rectangle whose size is fixed for the run.</summary>
public sealed class Canvas : AppComponent
{

    public Element canvasTransform = null!;
    public float canvasWidth;
    public float canvasHeight;

    public override void Awake()
    {
        Log.Info("Canvas");
        canvasWidth = canvasTransform.Size.X;
        canvasHeight = canvasTransform.Size.Y;
    }
}
