using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Fits elements designed for a 720-unit-wide screen to the canvas width.</summary>
public sealed class AppUIScale : Component
{
    public static AppUIScale AUS = null!;

    public float DevelopmentDeviceWidth = 720;
    public List<Element> Objects = new();

    public override void Awake() => AUS = this;

    private float Factor => HeaderInit.HI.headerWidth / DevelopmentDeviceWidth;

    public void ScaleObjects()
    {
        foreach (var obj in Objects)
        {
            ScaleObject(obj);
        }
    }

    public void ScaleObject(Element obj) => obj.LocalScale *= Factor;

    public static void ScaleBack(Element obj) => obj.LocalScale = Vector3.One;

    public static void EscapeScale(Element obj) => obj.LocalScale *= 1.5f;

    public float ScaleFloat(float originalVal) => HeaderInit.HI.headerWidth / DevelopmentDeviceWidth * originalVal;

    public float ScaleFloatReverse(float originalVal) => DevelopmentDeviceWidth / HeaderInit.HI.headerWidth * originalVal;
}
