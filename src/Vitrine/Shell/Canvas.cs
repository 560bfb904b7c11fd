using Vitrine.Engine;

namespace Vitrine;

/// <summary>The canvas: the root screen rectangle whose size is fixed for the run.</summary>
public sealed class Canvas : Component
{
    public static Canvas C = null!;

    public Element canvasTransform = null!;
    public float canvasWidth;
    public float canvasHeight;

    public override void Awake()
    {
        Log.Info("Canvas");
        C = this;
        canvasWidth = canvasTransform.Size.X;
        canvasHeight = canvasTransform.Size.Y;
    }
}
