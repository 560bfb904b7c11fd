using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Frames of an animated GIF one after another, each the full canvas with disposal and
/// transparency applied, with its delay in milliseconds; scaled (nearest neighbour) so the longer
/// side is at most the size given. Only the canvases a later frame is drawn over are kept, and
/// each frame's decode leases its memory from <see cref="ImageCodec.DecodeBudget"/>.
/// </summary>
public sealed class GifDecoder : IDisposable
{
    private readonly SKData _data;
    private readonly SKCodec _codec;
    private readonly Dictionary<int, Texture> _canvases = new();
    private readonly int[] _lastUse;
    private readonly float _maxSize;
    private readonly MemoryBudget? _budget;
    private readonly object _gate = new();
    private bool _decoding;
    private bool _disposed;
    private int _next;

    /// <param name="budget">The budget frame decodes lease from; <see cref="ImageCodec.DecodeBudget"/> when null.</param>
    public GifDecoder(byte[] bytes, float maxSize = float.PositiveInfinity, MemoryBudget? budget = null)
    {
        _budget = budget;
        _data = SKData.CreateCopy(bytes);
        _codec = SKCodec.Create(_data) ?? throw new ImageDecodeException("not an image");
        var info = _codec.Info;
        if ((long)info.Width * info.Height > ImageCodec.MaxPixels || info.Width <= 0 || info.Height <= 0)
        {
            _codec.Dispose();
            _data.Dispose();
            throw new ImageDecodeException("the GIF canvas is too large or empty");
        }
        _maxSize = maxSize;
        FrameCount = Math.Max(1, _codec.FrameCount);
        (FrameWidth, FrameHeight) = info.Width <= maxSize && info.Height <= maxSize ? (info.Width, info.Height) : ImageCodec.ScaledSize(info.Width, info.Height, maxSize);
        // The last frame that is drawn over each frame's canvas; after it the canvas can go.
        _lastUse = new int[FrameCount];
        Array.Fill(_lastUse, -1);
        var frames = _codec.FrameInfo;
        for (int i = 0; i < frames.Length; i++)
        {
            if (frames[i].RequiredFrame is int r && r >= 0 && r < _lastUse.Length)
            {
                _lastUse[r] = i;
            }
        }
    }

    public int FrameCount { get; }

    /// <summary>Shortest delay a frame keeps as written; browsers show 0 and 1 hundredths for 100 ms, and so does this.</summary>
    public const int ShortestDelayMs = 20;

    /// <summary>How long a frame with this written delay is shown.</summary>
    public static int ShownMs(int encodedMs) => encodedMs < ShortestDelayMs ? 100 : encodedMs;

    /// <summary>True when the frame's written delay is under <see cref="ShortestDelayMs"/>: a block meant to be drawn with the next.</summary>
    public bool IsInstant(int frame) => _codec.FrameCount > frame && _codec.FrameInfo[frame].Duration < ShortestDelayMs;

    public int Width => _codec.Info.Width;

    public int Height => _codec.Info.Height;

    /// <summary>Size of the frames handed out.</summary>
    public int FrameWidth { get; }

    public int FrameHeight { get; }

    /// <summary>Bytes all frames take once handed out at <see cref="FrameWidth"/> × <see cref="FrameHeight"/>.</summary>
    public long FramesCost => (long)FrameCount * FrameWidth * FrameHeight * 4;

    /// <summary>Full canvases held for later frames now (a decoder's own memory besides the frames it hands out).</summary>
    public int CanvasesHeld => _canvases.Count;

    /// <summary>
    /// The next frame, or null when there are no more. Runs on a worker, one call at a time; a
    /// <see cref="Dispose"/> meanwhile lets this frame finish and frees the codec after it.
    /// </summary>
    public (Texture Frame, int DelayMs)? NextFrame()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_decoding)
            {
                throw new InvalidOperationException("a GIF decoder decodes one frame at a time");
            }
            _decoding = true;
        }
        try
        {
            return Decode();
        }
        finally
        {
            bool release;
            lock (_gate)
            {
                _decoding = false;
                release = _disposed;
            }
            if (release)
            {
                Release();
            }
        }
    }

    private (Texture Frame, int DelayMs)? Decode()
    {
        if (_next >= FrameCount)
        {
            return null;
        }
        int i = _next++;
        Texture? prior = null;
        int delay = 0;
        if (_codec.FrameCount > 0)
        {
            var frameInfo = _codec.FrameInfo[i];
            delay = ShownMs(frameInfo.Duration);
            if (frameInfo.RequiredFrame >= 0)
            {
                _canvases.TryGetValue(frameInfo.RequiredFrame, out prior);
            }
        }
        long canvas = (long)Width * Height * 4;
        Texture texture;
        using ((_budget ?? ImageCodec.DecodeBudget).Acquire(2 * canvas + (long)FrameWidth * FrameHeight * 4))
        {
            texture = ImageCodec.DecodeWith(_codec, i, prior);
            texture.Filter = FilterMode.Point;
            if (_lastUse[i] > i)
            {
                _canvases[i] = texture;
            }
            foreach (var done in _canvases.Keys.Where(k => _lastUse[k] <= i).ToList())
            {
                _canvases.Remove(done);
            }
            if (FrameWidth != Width || FrameHeight != Height)
            {
                texture = ImageCodec.ResizeTexture(texture, FrameWidth, FrameHeight);
            }
        }
        return (texture, delay);
    }

    /// <summary>Frees the codec now, or, while a frame decodes on a worker, once that frame is done.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            if (_decoding)
            {
                return;
            }
        }
        Release();
    }

    private void Release()
    {
        _canvases.Clear();
        _codec.Dispose();
        _data.Dispose();
    }
}
