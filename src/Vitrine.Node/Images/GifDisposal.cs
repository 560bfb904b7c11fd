namespace Vitrine.Node.Images;

/// <summary>What a GIF decoder does with a frame's area before drawing the next frame.</summary>
public enum GifDisposal
{
    None = 0,
    DoNotDispose = 1,
    RestoreBackground = 2,
    RestorePrevious = 3,
}
