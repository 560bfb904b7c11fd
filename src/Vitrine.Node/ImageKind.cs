namespace Vitrine.Node;

/// <summary>The kind of picture a collection's tokens have.</summary>
public enum ImageKind
{
    /// <summary>256 × 256 PNG tiles with the token id drawn on them.</summary>
    TilePng,
    /// <summary>320 × 320 PNG with a transparent background.</summary>
    OrbPng,
    /// <summary>96 × 96 animated GIF89a (looping, frame delays, transparency, disposal).</summary>
    AnimatedGif,
    /// <summary>2000 × 1000 JPEG.</summary>
    LargeJpeg,
    /// <summary>Pictures named by off-chain metadata: WebP stills and animations, SVG files and inline SVG.</summary>
    OffChain,
}
