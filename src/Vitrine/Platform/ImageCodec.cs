using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Decoding, scaling and PNG encoding of still images. Safe to call from worker threads:
/// it touches no app state. Untrusted input fails with <see cref="ImageDecodeException"/>.
/// </summary>
public static class ImageCodec
{
    /// <summary>Images with more pixels than this are refused before any pixel is decoded.</summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>Decodes a PNG, JPEG, WebP (its first frame), BMP or SVG image into an RGBA texture; GIFs are refused (they take the GIF road).</summary>
    public static Texture DecodeStill(byte[] bytes, float maxSize = float.PositiveInfinity) => Decode(bytes, maxSize, allowGif: false);

    /// <summary>Decodes any image the platform knows, GIF included (its first frame).</summary>
    public static Texture DecodeAny(byte[] bytes, float maxSize = float.PositiveInfinity) => Decode(bytes, maxSize, allowGif: true);

    /// <summary>
    /// Decodes an image; one larger than <paramref name="maxSize"/> on its longer side comes back
    /// scaled as <see cref="Resize"/> would scale it. The full-size pixels then live in native
    /// memory only for the decode, so large images leave no garbage on the managed heap.
    /// </summary>
    private static Texture Decode(byte[] bytes, float maxSize, bool allowGif)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            // Vector pictures have no pixel size of their own: they are drawn at the cache size.
            return SvgImage.LooksLikeSvg(bytes)
                ? SvgImage.Rasterise(bytes, float.IsFinite(maxSize) ? maxSize : ImageStore.CacheSize)
                : throw new ImageDecodeException("not an image");
        }
        if (!allowGif && codec.EncodedFormat == SKEncodedImageFormat.Gif)
        {
            throw new ImageDecodeException("a GIF is not a still image");
        }
        var info = codec.Info;
        CheckSize(info.Width, info.Height);
        if (info.Width <= maxSize && info.Height <= maxSize)
        {
            return DecodeWith(codec, 0, null);
        }
        var (nw, nh) = ScaledSize(info.Width, info.Height, maxSize);
        var full = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(full);
        var result = codec.GetPixels(full, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new ImageDecodeException("the image data cannot be decoded: " + result);
        }
        var output = new byte[nw * nh * 4];
        unsafe
        {
            fixed (byte* dst = output)
            {
                using var dstMap = new SKPixmap(new SKImageInfo(nw, nh, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)dst);
                if (!bitmap.PeekPixels().ScalePixels(dstMap, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)))
                {
                    throw new ImageDecodeException("the image cannot be scaled");
                }
            }
        }
        return new Texture(nw, nh, output);
    }

    /// <summary>The size whose longer side is <paramref name="size"/>, halves rounded to even.</summary>
    public static (int Width, int Height) ScaledSize(int w, int h, float size)
    {
        float s = size / Math.Max(w, h);
        return (Math.Max(1, (int)MathF.Round(s * w, MidpointRounding.ToEven)), Math.Max(1, (int)MathF.Round(s * h, MidpointRounding.ToEven)));
    }

    internal static Texture DecodeWith(SKCodec codec, int frame, Texture? prior)
    {
        var info = codec.Info;
        CheckSize(info.Width, info.Height);
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = prior != null && prior.Width == info.Width && prior.Height == info.Height
            ? (byte[])prior.Pixels.Clone()
            : new byte[info.Width * info.Height * 4];
        // With a prior frame the buffer holds that frame's canvas and Skia draws this frame over it.
        var options = new SKCodecOptions(frame, prior != null ? codec.FrameInfo[frame].RequiredFrame : -1);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(target, (IntPtr)p, options);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    throw new ImageDecodeException("the image data cannot be decoded: " + result);
                }
            }
        }
        return new Texture(info.Width, info.Height, pixels);
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ImageDecodeException("the image has no pixels");
        }
        if ((long)width * height > MaxPixels)
        {
            throw new ImageDecodeException($"the image is {width} × {height}, more than {MaxPixels / 1_000_000} megapixels");
        }
    }

    /// <summary>The texture scaled so its longer side is <paramref name="size"/>, or itself when not larger (halves round to even).</summary>
    public static Texture Resize(Texture texture, float size)
    {
        int w = texture.Width, h = texture.Height;
        if (w <= size && h <= size)
        {
            return texture;
        }
        var (nw, nh) = ScaledSize(w, h, size);
        return ResizeTexture(texture, nw, nh);
    }

    /// <summary>A new texture of exactly that size holding the scaled source, sampled with the source's filter.</summary>
    public static Texture ResizeTexture(Texture source, int newWidth, int newHeight)
    {
        var srcInfo = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var dstInfo = new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var output = new byte[newWidth * newHeight * 4];
        var sampling = source.Filter == FilterMode.Point
            ? new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None)
            : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        unsafe
        {
            fixed (byte* src = source.Pixels)
            fixed (byte* dst = output)
            {
                using var srcMap = new SKPixmap(srcInfo, (IntPtr)src);
                using var dstMap = new SKPixmap(dstInfo, (IntPtr)dst);
                using var image = SKImage.FromPixels(srcMap);
                if (!image.ScalePixels(dstMap, sampling))
                {
                    throw new ImageDecodeException("the image cannot be scaled");
                }
            }
        }
        return new Texture(newWidth, newHeight, output) { Filter = source.Filter };
    }

    public static byte[] EncodePng(Texture texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = texture.Pixels)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p);
                using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new ImageDecodeException("PNG encoding failed");
                return data.ToArray();
            }
        }
    }
}

/// <summary>An image that cannot be decoded, scaled or encoded.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Frames of an animated GIF one after another, each the full canvas with disposal and
/// transparency applied, with its delay in milliseconds.
/// </summary>
public sealed class GifDecoder : IDisposable
{
    private readonly SKData _data;
    private readonly SKCodec _codec;
    private readonly List<Texture> _decoded = new();
    private int _next;

    public GifDecoder(byte[] bytes)
    {
        _data = SKData.CreateCopy(bytes);
        _codec = SKCodec.Create(_data) ?? throw new ImageDecodeException("not an image");
        var info = _codec.Info;
        if ((long)info.Width * info.Height > ImageCodec.MaxPixels || info.Width <= 0 || info.Height <= 0)
        {
            _codec.Dispose();
            throw new ImageDecodeException("the GIF canvas is too large or empty");
        }
        FrameCount = Math.Max(1, _codec.FrameCount);
    }

    public int FrameCount { get; }

    public int Width => _codec.Info.Width;

    public int Height => _codec.Info.Height;

    /// <summary>The next frame, or null when there are no more.</summary>
    public (Texture Frame, int DelayMs)? NextFrame()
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
            delay = frameInfo.Duration;
            if (frameInfo.RequiredFrame >= 0 && frameInfo.RequiredFrame < _decoded.Count)
            {
                prior = _decoded[frameInfo.RequiredFrame];
            }
        }
        var texture = ImageCodec.DecodeWith(_codec, i, prior);
        texture.Filter = FilterMode.Point;
        _decoded.Add(texture);
        return (texture, delay);
    }

    public void Dispose()
    {
        _codec.Dispose();
        _data.Dispose();
    }
}
