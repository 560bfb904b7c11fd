using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// One line of text rasterised white on transparent. <see cref="OriginX"/> and <see cref="BaselineY"/>
/// say where the pen started inside the texture, in pixels from its top-left corner.
/// </summary>
internal sealed class TextRaster
{
    internal static readonly TextRaster Empty = new(null, 0, 0, 0);

    internal TextRaster(Texture? texture, float advance, float originX, float baselineY)
    {
        Texture = texture;
        Advance = advance;
        OriginX = originX;
        BaselineY = baselineY;
    }

    /// <summary>The line's pixels, or null when it has no ink (spaces only, or glyphs no font has).</summary>
    public Texture? Texture { get; }

    /// <summary>Pen advance of the whole line, in pixels.</summary>
    public float Advance { get; }

    public float OriginX { get; }

    public float BaselineY { get; }
}
