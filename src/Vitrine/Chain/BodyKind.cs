namespace Vitrine;

/// <summary>What the answer is expected to be; a gateway whose answer is something else is passed over.</summary>
public enum BodyKind
{
    /// <summary>Anything: the caller checks it.</summary>
    Any,
    /// <summary>A picture the codecs know (PNG, JPEG, WebP, GIF, BMP, SVG).</summary>
    Picture,
    /// <summary>Token metadata: a JSON object, or the picture itself.</summary>
    Metadata,
}
