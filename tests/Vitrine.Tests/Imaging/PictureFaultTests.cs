/*
 * Feeds hand-built SVG, JPEG, WebP, PNG and GIF bytes to the image code and checks the returned
 * error, the cached PNG's pixels or the decoded frame delays. Quadrants is the base of most raster
 * cases: its four differently coloured corners reveal a turn or a mirror, and Name turns sampled
 * pixels back into letters to compare. The other builders splice metadata, broken data or extra
 * bytes into such a picture. xUnit makes a new instance for each case, so each works in its own
 * temporary directory, which Dispose removes.
 */
using System.Text;
using SkiaSharp;
using Vitrine.Node.Images;

namespace Vitrine.Tests.Imaging;

/// <summary>Pictures written by strangers: none may stop the app, and each is cached upright and whole.</summary>
public sealed class PictureFaultTests : IDisposable
{
    private readonly string _dir = AppHarness.NewTempDirectory();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A random name for each call, so a file found at the path can only come from the call under
    /// test.
    /// </summary>
    private string NewPath() => Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");

    private const string Ns = "xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink'";

    /// <summary>
    /// Unit squares in rows of 100, so that none covers another: i = 250 lands at x 50, y 2.
    /// </summary>
    private static string Rects(int n) => string.Concat(Enumerable.Range(0, n).Select(i => $"<rect x='{i % 100}' y='{i / 100}' width='1' height='1'/>"));

    /// <summary>
    /// Each level is a group with fan references to the level below, so the text grows with levels
    /// times fan but the drawing with fan to the power of levels. Uses(7, 10) writes 71 use
    /// elements that expand to 10,000,000 rectangles.
    /// </summary>
    private static string Uses(int levels, int fan)
    {
        var sb = new StringBuilder("<defs><rect id='l0' width='1' height='1'/>");
        for (int l = 1; l <= levels; l++)
        {
            sb.Append($"<g id='l{l}'>").Append(string.Concat(Enumerable.Repeat($"<use href='#l{l - 1}'/>", fan))).Append("</g>");
        }
        return sb.Append($"</defs><use href='#l{levels}'/>").ToString();
    }

    /// <summary>Documents the drawing library would recurse on without end, or far past any use.</summary>
    public static TheoryData<string, string> RefusedSvgs => new()
    {
        { "a gradient that refers to itself", "<linearGradient id='a' xlink:href='#a'/><rect width='10' height='10' fill='url(#a)'/>" },
        { "two gradients that refer to each other", "<linearGradient id='a' href='#b'/><radialGradient id='b' href='#a'/><rect width='10' height='10' fill='url(#b)'/>" },
        { "a pattern whose child is filled with the pattern", "<pattern id='p' width='4' height='4'><rect width='4' height='4' fill='url(#p)'/></pattern><rect width='10' height='10' fill='url(#p)'/>" },
        { "a pattern filled with itself by a style sheet", "<style>.c { fill: url(#p) }</style><pattern id='p' width='4' height='4'><rect class='c' width='4' height='4'/></pattern><rect width='10' height='10' fill='url(#p)'/>" },
        { "two markers that draw each other", "<marker id='m1'><path d='M0 0L1 1' marker-start='url(#m2)'/></marker><marker id='m2'><path d='M0 0L1 1' style='marker-end:url(#m1)'/></marker><path d='M0 0L9 9' marker-mid='url(#m1)'/>" },
        { "a use of its own group", "<g id='g'><rect width='3' height='3'/><use href='#g' x='1'/></g>" },
        { "a chain of references too long", string.Concat(Enumerable.Range(0, 30).Select(i => $"<linearGradient id='g{i}' href='#g{i + 1}'/>")) + "<linearGradient id='g30'/><rect width='5' height='5' fill='url(#g0)'/>" },
        { "uses that multiply into millions of elements", Uses(7, 10) },
        { "elements nested too deep", string.Concat(Enumerable.Repeat("<g>", 200)) + "<rect width='5' height='5'/>" + string.Concat(Enumerable.Repeat("</g>", 200)) },
        { "too many elements", Rects(SvgDocumentCheck.MaxElements + 1) },
        { "an inline picture past the pixel cap", $"<image width='10' height='10' href='data:image/png;base64,{Convert.ToBase64String(HostileImages.Png(20_000, 20_000))}'/>" },
    };

    [Theory]
    [MemberData(nameof(RefusedSvgs))]
    public void An_svg_that_would_recurse_or_cost_without_bound_is_a_failed_picture(string what, string body)
    {
        string png = NewPath();
        var result = ImageStore.SaveStill(Encoding.UTF8.GetBytes($"<svg {Ns} width='10' height='10'>{body}</svg>"), png);
        Assert.True(result.Error != null, what);
        // An error alone is not enough: a file left at the path could later be taken for a good
        // copy.
        Assert.False(File.Exists(png));
    }

    /// <summary>References that end are drawn: the bounds refuse loops, not the features.</summary>
    public static TheoryData<string, string> DrawnSvgs => new()
    {
        { "a gradient that inherits another", "<linearGradient id='base'><stop offset='0' stop-color='#00f'/><stop offset='1' stop-color='#00f'/></linearGradient><linearGradient id='a' href='#base'/><rect width='10' height='10' fill='url(#a)'/>" },
        { "a pattern used by a style sheet outside it", "<style>.c { fill: url(#p) }</style><pattern id='p' width='10' height='10' patternUnits='userSpaceOnUse'><rect width='10' height='10' fill='#00f'/></pattern><rect class='c' width='10' height='10'/>" },
        { "a style sheet that fills every element with a gradient", "<style>* { fill: url(#g) }</style><linearGradient id='g'><stop offset='0' stop-color='#00f'/><stop offset='1' stop-color='#00f'/></linearGradient><rect width='10' height='10'/>" },
        { "a group used twice", "<defs><g id='g'><rect width='10' height='5' fill='#00f'/></g></defs><use href='#g'/><use href='#g' y='5'/>" },
        { "a small inline picture", "<rect width='10' height='10' fill='#00f'/><image width='1' height='1' href='data:image/png;base64," + Convert.ToBase64String(HostileImages.Png(4, 4, 0)) + "'/>" },
    };

    [Theory]
    [MemberData(nameof(DrawnSvgs))]
    public void An_svg_whose_references_end_is_drawn(string what, string body)
    {
        string png = NewPath();
        var result = ImageStore.SaveStill(Encoding.UTF8.GetBytes($"<svg {Ns} width='10' height='10'>{body}</svg>"), png);
        Assert.True(result.Error == null, what + ": " + result.Error);
        using var bitmap = SKBitmap.Decode(png);
        // Measured from the bitmap's own size, because the raster need not be 10 pixels wide. The
        // spot lies in the bottom half, so the group used twice is blue here only if the second
        // use, moved down by 5, was drawn too. In the inline picture case the blue is the
        // rectangle beneath, which shows that the document was not refused.
        var c = bitmap.GetPixel(bitmap.Width - 2, bitmap.Height - 2);
        Assert.True(c.Blue > 200 && c.Red < 50, $"{what}: {c}");
    }

    [Fact]
    public void An_svg_that_takes_too_long_to_draw_is_failed_at_the_time_bound()
    {
        var svg = Encoding.UTF8.GetBytes($"<svg {Ns} width='100' height='10'>{Rects(700)}</svg>");
        var started = DateTime.UtcNow;
        // Rasterise is called directly so that the bound can be as short as 50 ms. The clock check
        // below leaves 2 s of slack for a busy machine, yet fails if the caller is held far past
        // the bound.
        var ex = Assert.Throws<ImageDecodeException>(() => SvgImage.Rasterise(svg, 64, TimeSpan.FromMilliseconds(50)));
        Assert.Contains("longer than", ex.Message);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2), "the worker was released at the bound");
    }

    /// <summary>
    /// A 40 by 20 picture in four quarters: red and lime above, blue and yellow below. The unequal
    /// sides make a quarter turn show in the size as well as in the colours.
    /// </summary>
    private static byte[] Quadrants(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(40, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.DrawRect(0, 0, 20, 10, new SKPaint { Color = SKColors.Red });
            // Lime, not Green: the green channel of SKColors.Green is 128, which would not pass
            // the > 128 test in Name.
            canvas.DrawRect(20, 0, 20, 10, new SKPaint { Color = SKColors.Lime });
            canvas.DrawRect(0, 10, 20, 10, new SKPaint { Color = SKColors.Blue });
            canvas.DrawRect(20, 10, 20, 10, new SKPaint { Color = SKColors.Yellow });
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, 100).ToArray();
    }

    /// <summary>An APP1 segment holding a TIFF block with one Orientation entry.</summary>
    private static byte[] ExifBlock(int orientation) =>
        [.. "Exif\0\0"u8, (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Splices the EXIF segment in right after the start marker. FF D8 is written anew in front of
    /// it, so the first two bytes of the encoded picture are dropped.
    /// </summary>
    private static byte[] JpegWithOrientation(int orientation)
    {
        var jpeg = Quadrants(SKEncodedImageFormat.Jpeg);
        var exif = ExifBlock(orientation);
        // A JPEG segment length counts its own two bytes but not the marker. The block is 32 bytes
        // long, so the length is 34, written high byte first as 00 22.
        int length = exif.Length + 2;
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif, .. jpeg[2..]];
    }

    /// <summary>
    /// Builds a RIFF chunk: a four-letter type, the size, the data, and a zero byte when the data
    /// has an odd length. The size leaves that padding out. BitConverter uses the machine's byte
    /// order, so this relies on a little-endian machine, as RIFF sizes are little-endian.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        var size = BitConverter.GetBytes(data.Length);
        return [.. Encoding.ASCII.GetBytes(type), .. size, .. data, .. data.Length % 2 == 1 ? new byte[1] : []];
    }

    /// <summary>A WebP of the quadrants in the extended layout, with an EXIF chunk after the picture.</summary>
    private static byte[] WebpWithOrientation(int orientation)
    {
        var simple = Quadrants(SKEncodedImageFormat.Webp);
        // Drops the 12 bytes of RIFF, size and WEBP, which leaves the picture chunk to be placed
        // behind the new VP8X chunk.
        var picture = simple[12..];
        var vp8x = new byte[10];
        // 0x08 is the flag that announces EXIF metadata. Width and height are stored less one, in
        // three little-endian bytes each from offsets 4 and 7, so 40 by 20 is written as 39 and
        // 19.
        vp8x[0] = 0x08;
        vp8x[4] = 40 - 1;
        vp8x[7] = 20 - 1;
        // The [6..] cuts off the Exif prefix, which belongs to the JPEG segment: here the chunk
        // data starts at the TIFF header.
        byte[] body = [.. "WEBP"u8, .. Chunk("VP8X", vp8x), .. picture, .. Chunk("EXIF", ExifBlock(orientation)[6..])];
        // The RIFF size counts from the WEBP letters on, not the eight bytes before them.
        return [.. "RIFF"u8, .. BitConverter.GetBytes(body.Length), .. body];
    }

    /// <summary>Orientation → the stored size and the colours at the shown corners (top left, top right, bottom left, bottom right).</summary>
    public static TheoryData<string, int, int, int, string> Orientations()
    {
        // Orientation 6 is shown by a quarter turn clockwise: blue moves from the bottom left to
        // the top left and red from there to the top right, which gives B R Y G at 20 by 40.
        // Values 5 to 8 swap the sides, 1 to 4 keep them.
        var rows = new (int O, int W, int H, string Corners)[]
        {
            (1, 40, 20, "R G B Y"), (2, 40, 20, "G R Y B"), (3, 40, 20, "Y B G R"), (4, 40, 20, "B Y R G"),
            (5, 20, 40, "R B G Y"), (6, 20, 40, "B R Y G"), (7, 20, 40, "Y G B R"), (8, 20, 40, "G Y R B"),
        };
        var data = new TheoryData<string, int, int, int, string>();
        foreach (var format in new[] { "jpeg", "webp" })
        {
            foreach (var r in rows)
            {
                data.Add(format, r.O, r.W, r.H, r.Corners);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void A_photo_with_an_exif_orientation_is_cached_upright(string format, int orientation, int width, int height, string corners)
    {
        string png = NewPath();
        var body = format == "jpeg" ? JpegWithOrientation(orientation) : WebpWithOrientation(orientation);
        Assert.Null(ImageStore.SaveStill(body, png).Error);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        // Two pixels inside each corner, well away from the borders between the quarters, where
        // lossy formats blend the colours. The order matches the corners string.
        var shown = new[] { bitmap.GetPixel(2, 2), bitmap.GetPixel(width - 3, 2), bitmap.GetPixel(2, height - 3), bitmap.GetPixel(width - 3, height - 3) };
        Assert.Equal(corners, string.Join(' ', shown.Select(Name)));
    }

    /// <summary>
    /// Reduces a pixel to a letter by which channels exceed 128, so small losses from compression
    /// do not matter. Any other mix, such as black or white, comes out as the colour's own text,
    /// and a failed comparison then shows what was found.
    /// </summary>
    private static string Name(SKColor c) => (c.Red > 128, c.Green > 128, c.Blue > 128) switch
    {
        (true, false, false) => "R",
        (false, true, false) => "G",
        (false, false, true) => "B",
        (true, true, false) => "Y",
        _ => c.ToString(),
    };

    /// <summary>
    /// The CRC-32 that ends each PNG chunk, worked out bit by bit.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // The negated low bit is a mask of all ones or all zeros, so the polynomial is
                // mixed in only when the bit shifted out was 1.
                crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
            }
        }
        return ~crc;
    }

    /// <summary>The PNG with its image data replaced by zeros and its chunk checksums made right again: the decoder reads no row.</summary>
    private static byte[] PngWithBrokenData()
    {
        var png = Quadrants(SKEncodedImageFormat.Png);
        // Chunks begin after the 8 byte signature. Each has 4 bytes of length, 4 of type, the data
        // and 4 of checksum, hence the step of 12 + len below.
        int i = 8;
        while (i < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i));
            if (png.AsSpan(i + 4, 4).SequenceEqual("IDAT"u8))
            {
                png.AsSpan(i + 8, len).Clear();
                // The checksum covers type and data, 4 + len bytes, but not the length. It is made
                // to match so that the failure comes from the data itself and not from a checksum
                // test.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(i + 8 + len), Crc(png.AsSpan(i + 4, 4 + len)));
            }
            i += 12 + len;
        }
        return png;
    }

    [Fact]
    public void A_png_whose_data_yields_no_row_is_failed_not_cached_blank()
    {
        string png = NewPath();
        Assert.NotNull(ImageStore.SaveStill(PngWithBrokenData(), png).Error);
        Assert.False(File.Exists(png));
    }

    /// <summary>A 32 × 32 GIF; colours 1 to 4 are red, green, blue and yellow.</summary>
    private static byte[] Gif(params GifFrame[] frames)
    {
        // Eight entries, as a GIF colour table needs a power of two: black, the four named
        // colours, white and two black fillers.
        byte[] palette = [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 0, 255, 255, 255, 0, 0, 0, 0, 0, 0];
        return GifEncoder.Encode(32, 32, palette, frames);
    }

    /// <summary>
    /// A solid square that covers a quarter of the canvas: 16 times 16 is 256 indexes of one
    /// colour. The delay is in hundredths of a second.
    /// </summary>
    private static GifFrame Block(int left, int top, byte color, int delay = 0, GifDisposal disposal = GifDisposal.DoNotDispose) =>
        new(left, top, 16, 16, Enumerable.Repeat(color, 256).ToArray(), delay, disposal, null);

    [Fact]
    public void A_gif_built_of_several_image_blocks_is_cached_whole()
    {
        // All four blocks have a delay of 0 and together tile the canvas. A still taken from the
        // first block alone would leave three corners without their colour.
        var gif = Gif(Block(0, 0, 1), Block(16, 0, 2), Block(0, 16, 3), Block(16, 16, 4));
        string png = NewPath();
        Assert.Null(ImageStore.SaveGif(gif, png, Path.ChangeExtension(png, ".gif")).Error);
        using var bitmap = SKBitmap.Decode(png);
        var corners = new[] { bitmap.GetPixel(8, 8), bitmap.GetPixel(24, 8), bitmap.GetPixel(8, 24), bitmap.GetPixel(24, 24) };
        Assert.Equal("R G B Y", string.Join(' ', corners.Select(Name)));
    }

    [Fact]
    public void An_animation_keeps_its_first_frame_as_the_still_and_plays_zero_delays_for_100_ms()
    {
        var animation = Gif(Block(0, 0, 1, delay: 50), Block(0, 0, 2, delay: 0), Block(0, 0, 3, delay: 1), Block(0, 0, 4, delay: 7));
        using var bitmap = ImageStore.GifStill(animation) is { } still ? SKBitmap.Decode(ImageCodec.EncodePng(still)) : null;
        Assert.NotNull(bitmap);
        Assert.Equal("R", Name(bitmap.GetPixel(8, 8)));
        // The first frame fills only the top left quarter, so this point must stay transparent:
        // neither a later frame nor a background colour may show.
        Assert.Equal(0, bitmap.GetPixel(24, 24).Alpha);
        using var decoder = new GifDecoder(animation);
        var delays = new List<int>();
        while (decoder.NextFrame() is { } f)
        {
            delays.Add(f.DelayMs);
        }
        // A stored 50 gives 500 ms and 7 gives 70 ms, while both 0 and 1 are played as 100 ms.
        Assert.Equal([500, 100, 100, 70], delays);
    }

    /// <summary>Whole files with data after their end marker (phones and editors append some) are stored; a cut inside is refused.</summary>
    public static TheoryData<string> Formats => new() { "png", "jpeg", "gif", "jpeg with a thumbnail" };

    private static byte[] Whole(string format) => format switch
    {
        "png" => Quadrants(SKEncodedImageFormat.Png),
        "jpeg" => Quadrants(SKEncodedImageFormat.Jpeg),
        "gif" => Gif(Block(0, 0, 1, delay: 10)),
        // The thumbnail's own end marker sits in a counted segment near the start: not the end of the file.
        _ => JpegWithThumbnail(),
    };

    /// <summary>
    /// Puts a second whole JPEG into an APP1 segment, so a plain search for the first end marker
    /// would stop inside it. The 16-bit length limits the payload to 65,533 bytes, ample for a 40
    /// by 20 picture.
    /// </summary>
    private static byte[] JpegWithThumbnail()
    {
        var main = Quadrants(SKEncodedImageFormat.Jpeg);
        var thumb = Quadrants(SKEncodedImageFormat.Jpeg);
        byte[] payload = [.. "Exif\0\0"u8, .. thumb];
        int length = payload.Length + 2;
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload, .. main[2..]];
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Bytes_after_the_end_marker_are_kept_and_a_cut_before_it_refused(string format)
    {
        var whole = Whole(format);
        // Counts up by 7 from 1 and wraps at 256, so the 300 bytes hold every byte value. 0xFF is
        // followed by 0x06, so the trailer never contains the JPEG end marker FF D9.
        var trailer = Enumerable.Range(0, 300).Select(i => (byte)(i * 7 + 1)).ToArray();
        byte[] padded = [.. whole, .. trailer];
        // Null means the bytes form a whole picture; the cuts below must give a non-null answer.
        Assert.Null(ImageStore.Incomplete(padded));
        string png = NewPath();
        var stored = format == "gif" ? ImageStore.SaveGif(padded, png, Path.ChangeExtension(png, ".gif")) : ImageStore.SaveStill(padded, png);
        Assert.Null(stored.Error);
        // One byte short, two thirds, and little more than the headers. In the thumbnail case the
        // embedded picture ends just past the middle, so the two-thirds cut still holds its end
        // marker and must be refused all the same.
        foreach (int keep in new[] { whole.Length - 1, whole.Length * 2 / 3, 40 })
        {
            Assert.NotNull(ImageStore.Incomplete(whole[..keep]));
        }
    }
}
