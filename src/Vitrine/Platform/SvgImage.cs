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

    /// <summary>Draws the SVG so that its longer side is <paramref name="size"/> pixels.</summary>
    public static Texture Rasterise(byte[] bytes, float size)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new ImageDecodeException($"the SVG is {bytes.Length} bytes, more than {MaxBytes} allowed");
        }
        try
        {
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
            var document = global::Svg.SvgDocument.Open(xml);
            using var svg = new SKSvg();
            using var picture = svg.FromSvgDocument(document) ?? throw new ImageDecodeException("the SVG cannot be drawn");
            var bounds = picture.CullRect;
            if (!(bounds.Width > 0 && bounds.Height > 0 && float.IsFinite(bounds.Width) && float.IsFinite(bounds.Height)))
            {
                throw new ImageDecodeException("the SVG has no size");
            }
            var (w, h) = ScaledSize(bounds.Width, bounds.Height, size);
            // The drawing surface and the read-back pixels, within the budget every decode shares.
            using var lease = ImageCodec.DecodeBudget.Acquire((long)w * h * 8);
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
