namespace Vitrine.Engine;

/// <summary>
/// A CPU pixel buffer, RGBA with 8 bits per channel, top row first. The renderer uploads it
/// on first use and frees the GPU copy when no element uses it any more.
/// </summary>
public sealed class Texture
{
    private static long s_nextId;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
        Id = Interlocked.Increment(ref s_nextId);
    }

    public long Id { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads a changed texture.</summary>
    public int Version { get; private set; }

    public string Name { get; set; } = "";

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3] / 255f);
    }
}
