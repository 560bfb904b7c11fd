using System.Text;
using System.Xml;
using SkiaSharp;
using Svg.Skia;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Rasterises SVG pictures. An SVG comes from strangers: no DTD, no entity, and no reference
/// to anything outside the document (the drawing library would fetch linked images itself),
/// so a picture can never make the app contact a host it did not choose.
/// </summary>
public static class SvgImage
{
    /// <summary>SVG text larger than this is refused before it is parsed.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private static readonly XmlReaderSettings s_xml = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersInDocument = MaxBytes,
        MaxCharactersFromEntities = 0,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    private static readonly object s_gate = new();

    static SvgImage()
    {
        // The library's own switches, in case a path that reads them is taken.
        global::Svg.SvgDocument.DisableDtdProcessing = true;
        global::Svg.SvgDocument.ResolveExternalImages = global::Svg.ExternalType.None;
        global::Svg.SvgDocument.ResolveExternalElements = global::Svg.ExternalType.None;
        global::Svg.SvgDocument.ResolveExternalXmlEntites = global::Svg.ExternalType.None;
    }

    /// <summary>True when the bytes start (after a byte-order mark and white space) like an SVG document.</summary>
    public static bool LooksLikeSvg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
        {
            bytes = bytes[3..];
        }
        int i = 0;
        while (i < bytes.Length && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i++;
        }
        if (i >= bytes.Length || bytes[i] != '<')
        {
            return false;
        }
        // The root element may follow an XML declaration, comments or a doctype.
        var head = Encoding.UTF8.GetString(bytes.Slice(i, Math.Min(bytes.Length - i, 4096)));
        return head.Contains("<svg", StringComparison.Ordinal);
    }

    /// <summary>
    /// How long one picture may take to draw (waiting for the drawing library included); after it
    /// the picture is failed and the worker goes on. Shared by the process, like the decode budget.
    /// </summary>
    public static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(30);

    /// <summary>Draws the SVG so that its longer side is <paramref name="size"/> pixels, within <paramref name="timeBound"/> (<see cref="TimeBound"/> when null).</summary>
    public static Texture Rasterise(byte[] bytes, float size, TimeSpan? timeBound = null)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new ImageDecodeException($"the SVG is {bytes.Length} bytes, more than {MaxBytes} allowed");
        }
        var bound = timeBound ?? TimeBound;
        var abandoned = new Abandoned();
        // The library cannot be stopped from outside: on time-out its thread is left to finish
        // (it stops at the next step it reaches) and this picture is failed.
        var work = new Task<Texture>(
            () => RasteriseAlone(bytes, size, abandoned),
            TaskCreationOptions.LongRunning);
        work.Start(TaskScheduler.Default);
        bool finished;
        try
        {
            finished = work.Wait(bound);
        }
        catch (AggregateException ex) when (ex.InnerException is ImageDecodeException inner)
        {
            throw inner;
        }
        if (!finished)
        {
            abandoned.Set = true;
            _ = work.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            throw new ImageDecodeException($"the SVG took longer than {bound.TotalSeconds:0.#} s to draw");
        }
        return work.Result;
    }

    private sealed class Abandoned
    {
        public volatile bool Set;

        public void Check()
        {
            if (Set)
            {
                throw new ImageDecodeException("the SVG took too long to draw");
            }
        }
    }

    private static Texture RasteriseAlone(byte[] bytes, float size, Abandoned abandoned)
    {
        abandoned.Check();
        try
        {
            // A first pass that builds nothing refuses a document too large to be worth building.
            using (var scan = XmlReader.Create(new MemoryStream(bytes), s_xml))
            {
                if (SvgDocumentCheck.StreamRefusal(scan) is { } tooLarge)
                {
                    throw new ImageDecodeException(tooLarge);
                }
            }
            var xml = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new MemoryStream(bytes), s_xml))
            {
                xml.Load(reader);
            }
            if (xml.DocumentElement is not { LocalName: "svg" })
            {
                throw new ImageDecodeException("the document is not an SVG");
            }
            KeepInside(xml.DocumentElement);
            if (SvgDocumentCheck.Refusal(xml.DocumentElement) is { } refused)
            {
                throw new ImageDecodeException(refused);
            }
            // The drawing surface and read-back pixels (at most size × size), and every raster the
            // document carries, are reserved before the library allocates any of them.
            int side = (int)Math.Ceiling(size);
            using var lease = ImageCodec.DecodeBudget.Acquire((long)side * side * 8 + EmbeddedRasterBytes(xml.DocumentElement));
            // The checks above need no library; the SVG library keeps shared caches that are not
            // made for several threads at once, so only the drawing waits its turn.
            lock (s_gate)
            {
                return Draw(xml, size, abandoned);
            }
        }
        catch (ImageDecodeException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The parser and the drawing library fail in many ways on broken input; all are a bad picture.
            throw new ImageDecodeException("the SVG cannot be read: " + ex.Message);
        }
    }

    private static Texture Draw(XmlDocument xml, float size, Abandoned abandoned)
    {
        // A picture given up while it waited for the library is not drawn at all.
        abandoned.Check();
        var document = global::Svg.SvgDocument.Open(xml);
        abandoned.Check();
        using var svg = new SKSvg();
        using var picture = svg.FromSvgDocument(document) ?? throw new ImageDecodeException("the SVG cannot be drawn");
        abandoned.Check();
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0 && float.IsFinite(bounds.Width) && float.IsFinite(bounds.Height)))
        {
            throw new ImageDecodeException("the SVG has no size");
        }
        var (w, h) = ScaledSize(bounds.Width, bounds.Height, size);
        var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var pixels = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var unpremul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                if (!bitmap.PeekPixels().ReadPixels(unpremul, (IntPtr)p, w * 4))
                {
                    throw new ImageDecodeException("the SVG's pixels cannot be read");
                }
            }
        }
        return new Texture(w, h, pixels);
    }

    /// <summary>
    /// Pixel bytes the rasters carried inline will take once the library decodes them. Each is
    /// sized from its header, within the same pixel cap as any picture; one that cannot be read
    /// is dropped, as the library would draw nothing for it.
    /// </summary>
    private static long EmbeddedRasterBytes(XmlElement root)
    {
        long total = 0;
        foreach (var element in root.SelectNodes("//*")!.OfType<XmlElement>().ToList())
        {
            foreach (var attribute in element.Attributes.Cast<XmlAttribute>().Where(a => a.LocalName is "href" or "src").ToList())
            {
                string link = attribute.Value.Trim();
                if (!link.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                var (content, _) = DataUrl.Decode(link, MaxBytes);
                using var data = content == null ? null : SKData.CreateCopy(content.Value.Bytes);
                using var codec = data == null ? null : SKCodec.Create(data);
                if (codec == null)
                {
                    element.RemoveAttributeNode(attribute);
                    continue;
                }
                long pixels = (long)codec.Info.Width * codec.Info.Height;
                if (pixels > ImageCodec.MaxPixels)
                {
                    throw new ImageDecodeException($"the SVG carries a {codec.Info.Width} × {codec.Info.Height} picture, more than {ImageCodec.MaxPixels / 1_000_000} megapixels");
                }
                // Decoded once by the library and once more when it is drawn scaled.
                total += pixels * 8;
            }
        }
        return total;
    }

    /// <summary>The pixel size whose longer side is <paramref name="size"/>, at least one pixel each way.</summary>
    private static (int Width, int Height) ScaledSize(float w, float h, float size)
    {
        float s = size / Math.Max(w, h);
        return (Math.Clamp((int)MathF.Round(s * w, MidpointRounding.ToEven), 1, (int)size), Math.Clamp((int)MathF.Round(s * h, MidpointRounding.ToEven), 1, (int)size));
    }

    /// <summary>
    /// A link to an element of the same document, or a raster picture carried inline. An inline
    /// SVG is not kept: its own links would be followed by the library.
    /// </summary>
    private static bool StaysInside(string link) =>
        link.StartsWith('#')
        || (link.StartsWith("data:image/", StringComparison.OrdinalIgnoreCase) && !link.StartsWith("data:image/svg", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Drops every link that leaves the document. Elements that only show linked content go
    /// with their link.
    /// </summary>
    private static void KeepInside(XmlElement root)
    {
        var elements = new List<XmlElement> { root };
        foreach (XmlNode node in root.SelectNodes("//*")!)
        {
            if (node is XmlElement e && e != root)
            {
                elements.Add(e);
            }
        }
        foreach (var element in elements)
        {
            bool outside = false;
            foreach (var attribute in element.Attributes.Cast<XmlAttribute>().ToList())
            {
                if (attribute.LocalName is "href" or "src" && !StaysInside(attribute.Value.Trim()))
                {
                    element.RemoveAttributeNode(attribute);
                    outside = true;
                }
            }
            if (outside && element.LocalName is "image" or "feImage" or "use" && element.ParentNode != null)
            {
                element.ParentNode.RemoveChild(element);
            }
        }
    }
}
