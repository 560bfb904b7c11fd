namespace Vitrine.Node.Images;

/// <summary>One frame: palette indices of a rectangle of the logical screen.</summary>
/// <param name="Pixels">Width × Height palette indices, row by row.</param>
/// <param name="DelayCentiseconds">How long the frame shows, in hundredths of a second.</param>
/// <param name="TransparentIndex">The index that leaves the pixel beneath unchanged, or null.</param>
public sealed record GifFrame(
    int Left,
    int Top,
    int Width,
    int Height,
    byte[] Pixels,
    int DelayCentiseconds,
    GifDisposal Disposal,
    int? TransparentIndex);
