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

    /// <summary>Default of <see cref="DecodeBudget"/>: room for the largest image allowed, scaled, with a margin.</summary>
    public const long DefaultDecodeBudgetBytes = 640L << 20;

    /// <summary>
    /// Pixel memory all decodes together may hold (every worker, every format): a decode leases
    /// what it will allocate before it allocates it, and waits while the budget is taken.
    /// </summary>
    public static MemoryBudget DecodeBudget { get; set; } = new(DefaultDecodeBudgetBytes);

    /// <summary>Bytes a decode of a <paramref name="width"/> × <paramref name="height"/> image holds at once when it is brought to <paramref name="maxSize"/>.</summary>
    public static long DecodeCost(int width, int height, float maxSize)
    {
        long full = (long)width * height * 4;
        if (width <= maxSize && height <= maxSize)
        {
            return full;
        }
        var (nw, nh) = ScaledSize(width, height, maxSize);
        // The scaling builds mip levels of the full image: a third more.
        return full + full / 3 + (long)nw * nh * 4;
    }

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
        using var lease = DecodeBudget.Acquire(DecodeCost(info.Width, info.Height, maxSize));
        if (info.Width <= maxSize && info.Height <= maxSize)
        {
            return Orient(DecodeWith(codec, 0, null), codec.EncodedOrigin);
        }
        var (nw, nh) = ScaledSize(info.Width, info.Height, maxSize);
        var full = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(full);
        var result = codec.GetPixels(full, bitmap.GetPixels());
        unsafe
        {
            CheckResult(result, new ReadOnlySpan<byte>((void*)bitmap.GetPixels(), info.Width * info.Height * 4));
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
        return Orient(new Texture(nw, nh, output), codec.EncodedOrigin);
    }

    /// <summary>
    /// A decoder's answer accepted as a picture. Incomplete input is kept only when some pixel was
    /// decoded: a broken stream that yields no row would otherwise be cached as a blank cell.
    /// </summary>
    private static void CheckResult(SKCodecResult result, ReadOnlySpan<byte> pixels)
    {
        if (result == SKCodecResult.IncompleteInput && pixels.IndexOfAnyExcept((byte)0) < 0)
        {
            throw new ImageDecodeException("the image data is incomplete: no row of it could be decoded");
        }
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new ImageDecodeException("the image data cannot be decoded: " + result);
        }
    }

    /// <summary>
    /// The picture turned and mirrored as its EXIF orientation says, so a camera's photo shows
    /// upright; the texture itself when it is stored upright.
    /// </summary>
    public static Texture Orient(Texture source, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft || !Enum.IsDefined(origin))
        {
            return source;
        }
        int w = source.Width, h = source.Height;
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int ow = swap ? h : w, oh = swap ? w : h;
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(source.Pixels.AsSpan());
        var output = new byte[source.Pixels.Length];
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(output.AsSpan());
        for (int y = 0; y < oh; y++)
        {
            for (int x = 0; x < ow; x++)
            {
                // Where the pixel shown at (x, y) is stored.
                var (sx, sy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (w - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (w - 1 - x, h - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, h - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, h - 1 - x),
                    SKEncodedOrigin.RightBottom => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                dst[y * ow + x] = src[sy * w + sx];
            }
        }
        return new Texture(ow, oh, output) { Filter = source.Filter };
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
                CheckResult(codec.GetPixels(target, (IntPtr)p, options), pixels);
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
