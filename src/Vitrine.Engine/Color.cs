/*
 * Keeps colour components as the floats given, with no range check; limits apply only when a
 * component is read as a byte.
 */
namespace Vitrine.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 0..255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public Color WithAlpha(float a) => this with { A = a };

    public byte R8 => ToByte(R);

    public byte G8 => ToByte(G);

    public byte B8 => ToByte(B);

    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds before clamping, ties to even: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and is
    /// held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
