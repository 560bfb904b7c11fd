/*
 * Paints a scene on the CPU into a bitmap: Render sets up the canvas and calls the inherited
 * DrawScene, and the FillRect and DrawTexture overrides draw on that canvas. They rely on _canvas,
 * which is set only while Render runs. One paint is shared by both and reset before each use, so
 * no colour or filter carries over. Images built from textures are kept across frames until
 * Dispose.
 */
using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>Draws the scene graph in software with Skia, by the same rules as the GPU renderer.</summary>
internal sealed class SkiaRenderer : SceneRenderer, IDisposable
{
    private readonly Dictionary<long, SKImage> _images = new();
    private readonly SKPaint _paint = new();
    private SKCanvas? _canvas;

    public SkiaRenderer(TextCache text)
        : base(text)
    {
    }

    /// <summary>Draws one frame into a new bitmap (premultiplied RGBA) of the canvas size.</summary>
    public SKBitmap Render(Element root, Color background, int width, int height, double now)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(ToSkia(background));
        _canvas = canvas;
        try
        {
            DrawScene(root, width, height, now);
        }
        finally
        {
            // The canvas is disposed on leaving this method, so the field must not outlive it,
            // even when drawing throws.
            _canvas = null;
        }
        return bitmap;
    }

    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            image.Dispose();
        }
        _images.Clear();
        _paint.Dispose();
    }

    protected override void FillRect(in Quad quad, Color color, float radius)
    {
        var canvas = _canvas!;
        canvas.Save();
        // Moving to the centre before rotating makes the quad turn about its own middle; a 100 by
        // 40 quad then spans -50 to 50 and -20 to 20.
        canvas.Translate(quad.Centre.X, quad.Centre.Y);
        canvas.RotateDegrees(quad.Rotation);
        _paint.Reset();
        _paint.Color = ToSkia(color);
        // Square edges stay hard as on the GPU; rounded corners are smoothed there too.
        _paint.IsAntialias = radius > 0;
        var rect = SKRect.Create(-quad.Size.X / 2, -quad.Size.Y / 2, quad.Size.X, quad.Size.Y);
        if (radius > 0)
        {
            canvas.DrawRoundRect(rect, radius, radius, _paint);
        }
        else
        {
            canvas.DrawRect(rect, _paint);
        }
        canvas.Restore();
    }

    protected override void DrawTexture(in Quad quad, Texture texture, in SourceRect source, Color tint, bool isText)
    {
        var canvas = _canvas!;
        var image = ImageOf(texture);
        float x = source.X, y = source.Y, w = source.W, h = source.H;
        float mirrorX = 1, mirrorY = 1;
        // A negative extent means a mirrored source: X 10 with W -4 becomes x 6, w 4 and a flip.
        if (w < 0)
        {
            x += w;
            w = -w;
            mirrorX = -1;
        }
        if (h < 0)
        {
            y += h;
            h = -h;
            mirrorY = -1;
        }
        // Only zero extents are left to catch here; returning before Save keeps the canvas state
        // balanced.
        if (w <= 0 || h <= 0)
        {
            return;
        }
        canvas.Save();
        canvas.Translate(quad.Centre.X, quad.Centre.Y);
        canvas.RotateDegrees(quad.Rotation);
        if (mirrorX < 0 || mirrorY < 0)
        {
            // The destination is centred on the origin, so the flip happens in place.
            canvas.Scale(mirrorX, mirrorY);
        }
        _paint.Reset();
        // Modulate multiplies each channel by the tint; white would change nothing, so it needs no
        // filter.
        using var filter = tint == Color.White ? null : SKColorFilter.CreateBlendMode(ToSkia(tint), SKBlendMode.Modulate);
        _paint.ColorFilter = filter;
        var sampling = texture.Filter == FilterMode.Point
            ? new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None)
            : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var dest = SKRect.Create(-quad.Size.X / 2, -quad.Size.Y / 2, quad.Size.X, quad.Size.Y);
        canvas.DrawImage(image, SKRect.Create(x, y, w, h), dest, sampling, _paint);
        // The paint outlives the filter, which is disposed when this method ends.
        _paint.ColorFilter = null;
        canvas.Restore();
    }

    private SKImage ImageOf(Texture texture)
    {
        if (!_images.TryGetValue(texture.Id, out var image))
        {
            var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Pixels are copied on the first draw of an Id, and later draws reuse that copy.
            image = SKImage.FromPixelCopy(info, texture.Pixels);
            _images.Add(texture.Id, image);
        }
        return image;
    }

    internal static SKColor ToSkia(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
