namespace Vitrine.Engine;

/// <summary>A rectangle in texture coordinates (0..1), origin at the bottom-left as in GL.</summary>
public readonly record struct UvRect(float X, float Y, float W, float H)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);
}
