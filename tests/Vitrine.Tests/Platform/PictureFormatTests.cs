/*
 * Feeds WebP, SVG and data: URL input to the image code and checks the size, a sampled colour, the
 * bytes or the error that comes out. Picture tests go through Stored, which saves a body with
 * ImageStore.SaveStill and decodes the file it wrote; URL tests call DataUrl.Decode or wait for an
 * ImageFetch. xUnit builds a new instance of the class for each case, so each case works in its
 * own temporary directory and Dispose deletes it afterwards. Sizes and bytes must match exactly,
 * while colours pass through AssertNear, which allows for scaling and lossy encoding.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;
using Vitrine.Node.Images;

namespace Vitrine.Tests.Platform;

/// <summary>WebP, SVG and data: URLs end as the PNG cache files the grid reads, within the cache size.</summary>
// Run with the app tests, not beside them: their frame-by-frame checks share the machine.
public sealed class PictureFormatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vitrine-formats-").FullName;

    /// <summary>
    /// The delete is recursive because the PNGs of the case are still inside. Stored decodes from
    /// bytes in memory, so a bitmap that is still alive holds no file open here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Gives a one-colour bitmap that the caller must dispose. The colours used here are opaque, so
    /// premultiplied alpha leaves their channels as they are.
    /// </summary>
    private static SKBitmap Filled(int w, int h, SKColor color)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(color);
        return bitmap;
    }

    /// <summary>Stores the body as a cache file and reads the PNG back.</summary>
    private SKBitmap Stored(byte[] body)
    {
        // A fresh name for each call, so one test can store several pictures without one
        // overwriting another.
        string png = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        var result = ImageStore.SaveStill(body, png);
        // Checked before the file is read, so a refused picture fails with its own error text and
        // not with a missing file.
        Assert.Null(result.Error);
        var bytes = File.ReadAllBytes(png);
        // SKBitmap.Decode reads other formats as well, so the pixels alone would not show that the
        // body was converted; the codec names the format of the stored bytes.
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        Assert.Equal(SKEncodedImageFormat.Png, codec.EncodedFormat);
        return SKBitmap.Decode(bytes);
    }

    /// <summary>
    /// Each colour channel may be off by at most 7: an expected red of 200 accepts 193 to 207.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) < 8 && Math.Abs(expected.Green - actual.Green) < 8 && Math.Abs(expected.Blue - actual.Blue) < 8,
            $"expected {expected}, got {actual}");

    [Fact]
    public void A_webp_still_is_stored_as_a_png_within_the_cache_size()
    {
        // The longer side is brought down to 512, a factor of one half, so 300 becomes 150 and the
        // sampled pixel (256, 75) is the centre of the result.
        using var source = Filled(1024, 300, new SKColor(200, 40, 40));
        using var png = Stored(WebpWriter.Still(source));
        Assert.Equal((512, 150), (png.Width, png.Height));
        AssertNear(new SKColor(200, 40, 40), png.GetPixel(256, 75));
    }

    [Fact]
    public void An_animated_webp_is_stored_as_its_first_frame()
    {
        using var red = Filled(64, 48, SKColors.Red);
        using var blue = Filled(64, 48, SKColors.Blue);
        // Only the first frame is red, so a red centre shows that neither a later frame nor a
        // blend was stored. At 64x48 the picture is already below the cache size and must not be
        // enlarged.
        using var png = Stored(WebpWriter.Animated([red, blue, blue], 100));
        Assert.Equal((64, 48), (png.Width, png.Height));
        AssertNear(SKColors.Red, png.GetPixel(32, 24));
    }

    /// <summary>
    /// Unlike a small bitmap, a small drawing is scaled up until its longer side is 512: 100x50
    /// grows by 5.12 to 512x256. The second case has no width or height, so its shape comes from
    /// the 30x60 viewBox, and the third shrinks from 4000. A byte order mark, an XML declaration, a
    /// comment or a DOCTYPE may stand before the root element, so an SVG cannot be told by its
    /// first bytes being "&lt;svg".
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100' height='50'><rect width='100' height='50' fill='#0000ff'/></svg>", 512, 256)]
    [InlineData("\uFEFF<?xml version='1.0'?>\n<!-- drawn by hand -->\n<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 30 60'><rect width='30' height='60' fill='blue'/></svg>", 256, 512)]
    [InlineData("<!DOCTYPE svg PUBLIC '-//W3C//DTD SVG 1.1//EN' 'http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd'><svg xmlns='http://www.w3.org/2000/svg' width='4000' height='4000'><rect width='4000' height='4000' fill='blue'/></svg>", 512, 512)]
    public void An_svg_is_rasterised_to_the_cache_size(string svg, int width, int height)
    {
        using var png = Stored(Encoding.UTF8.GetBytes(svg));
        Assert.Equal((width, height), (png.Width, png.Height));
        AssertNear(SKColors.Blue, png.GetPixel(width / 2, height / 2));
    }

    [Fact]
    public void An_svg_that_refers_to_outside_resources_is_drawn_without_fetching_them()
    {
        // Port 0 lets the system pick a free port. The outside references in the drawing point at
        // this listener, so a fetch would show up as a connection.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int hits = 0;
        // Counts connections on a pool thread until Stop makes the pending accept throw, which is
        // the only way out of the loop. The counter is shared with the test thread, hence
        // Interlocked here and Volatile.Read below.
        var accepting = Task.Run(async () =>
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref hits);
            }
        });
        try
        {
            string u = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            // A brace opens an interpolation in this string, so the literal braces of the CSS rule
            // are written as interpolated strings. The third image is itself an SVG in a data:
            // URL, which checks that references are also left alone one level down.
            string svg = $"""
                <?xml-stylesheet href="{u}/sheet.css" type="text/css"?>
                <!DOCTYPE svg [<!ENTITY outside SYSTEM "{u}/entity.txt">]>
                <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="200" height="100">
                  <style>@import url({u}/import.css); @font-face {"{"} font-family: F; src: url({u}/font.woff); {"}"}</style>
                  <defs><filter id="f"><feImage href="{u}/filter.png"/></filter></defs>
                  <rect width="200" height="100" fill="#00ff00"/>
                  <image x="0" y="0" width="50" height="50" href="{u}/image.png"/>
                  <image x="50" y="0" width="50" height="50" xlink:href="{u}/image2.png"/>
                  <image x="100" y="0" width="50" height="50" href="data:image/svg+xml;utf8,&lt;svg xmlns='http://www.w3.org/2000/svg'&gt;&lt;image href='{u}/nested.png'/&gt;&lt;/svg&gt;"/>
                  <use xlink:href="{u}/other.svg#shape"/>
                  <rect width="10" height="10" filter="url(#f)" fill="url({u}/paint.svg#p)"/>
                  <text y="90" font-family="F">&outside;</text>
                </svg>
                """;
            // The undeclared entity is the one failure allowed: without it the picture must draw.
            Assert.Throws<ImageDecodeException>(() => ImageCodec.DecodeStill(Encoding.UTF8.GetBytes(svg), 512));
            // Only the use of the entity is taken out. Its external declaration, the style sheet,
            // fonts, images and filter stay, so the picture must draw with all of them unresolved.
            using var png = Stored(Encoding.UTF8.GetBytes(svg.Replace("&outside;", "")));
            Assert.Equal((512, 256), (png.Width, png.Height));
            // The drawing is scaled by 2.56, so this pixel lies near (156, 78) in its own units:
            // below the row of images and clear of the small filtered rectangle, where only the
            // green background is painted.
            AssertNear(new SKColor(0, 255, 0), png.GetPixel(400, 200));
            Assert.Equal(0, Volatile.Read(ref hits));
        }
        finally
        {
            // Has to run even when an assertion fails, as it also ends the accept loop.
            listener.Stop();
            // Reading the property marks the loop's exception as observed if the task has already
            // failed. It does not wait, and gives null while the task is still running.
            _ = accepting.Exception;
        }
    }

    /// <summary>
    /// The cases are an empty body, a drawing with neither size nor viewBox, markup cut off in
    /// mid-element, an HTML root with an svg inside it, and nested entities, where b stands for ten
    /// times the ten letters of a, 100 characters in all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'></svg>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect")]
    [InlineData("<html><body><svg/></body></html>")]
    [InlineData("<?xml version='1.0'?><!DOCTYPE x [<!ENTITY a 'aaaaaaaaaa'><!ENTITY b '&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;'>]><svg xmlns='http://www.w3.org/2000/svg' width='5' height='5'><text>&b;</text></svg>")]
    public void A_broken_svg_is_a_bad_picture_not_a_crash(string svg)
    {
        // A fixed name will do, as the directory belongs to this case alone. A file found there
        // afterwards could only come from the refused picture.
        string png = Path.Combine(_dir, "broken.png");
        Assert.NotNull(ImageStore.SaveStill(Encoding.UTF8.GetBytes(svg), png).Error);
        Assert.False(File.Exists(png));
    }

    /// <summary>
    /// A 40x20 picture as a base64 URL. PNG is lossless, so the quality argument does not change
    /// the colour.
    /// </summary>
    private static string PngDataUrl()
    {
        using var bitmap = Filled(40, 20, new SKColor(250, 200, 0));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return "data:image/png;base64," + Convert.ToBase64String(data.ToArray());
    }

    /// <summary>
    /// Each row is a URL, the media type and the decoded text. An empty media type marks a URL that
    /// must be refused, and the third value is then a fragment of the error. A URL that names no
    /// type counts as text/plain, and without ";base64" the payload is percent-decoded. The last
    /// row's 2000 base64 characters stand for 1500 bytes, over the limit of 1000 the test passes.
    /// </summary>
    public static TheoryData<string, string, string> DataUrls => new()
    {
        { "data:application/json;base64," + Convert.ToBase64String("{\"name\":\"é\"}"u8.ToArray()), "application/json", "{\"name\":\"é\"}" },
        { "data:application/json;utf8,{\"name\":\"a%20b\"}", "application/json", "{\"name\":\"a b\"}" },
        { "data:image/svg+xml,%3Csvg%2F%3E", "image/svg+xml", "<svg/>" },
        { "data:,plain", "text/plain", "plain" },
        { "data:image/png;base64,@@@", "", "malformed" },
        { "data:image/png;base64", "", "comma" },
        { "https://a/1.png", "", "not a data URL" },
        { "data:text/plain;base64," + new string('A', 2000), "", "more than" },
    };

    [Theory]
    [MemberData(nameof(DataUrls))]
    public void Data_urls_give_their_content_or_say_why_not(string url, string mediaType, string expected)
    {
        var (content, error) = DataUrl.Decode(url, 1000);
        if (mediaType.Length == 0)
        {
            Assert.Null(content);
            Assert.Contains(expected, error);
            return;
        }
        Assert.Equal(mediaType, content!.Value.MediaType);
        Assert.Equal(expected, Encoding.UTF8.GetString(content.Value.Bytes));
    }

    /// <summary>Percent escapes are bytes, not text: a binary payload comes out exactly as it went in.</summary>
    [Theory]
    [InlineData("%89PNG%0D%0A%1A%0A%00%FF", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF })]
    [InlineData("%c3%a9 é", new byte[] { 0xC3, 0xA9, 0x20, 0xC3, 0xA9 })]
    [InlineData("100%zz%4", new byte[] { 0x31, 0x30, 0x30, 0x25, 0x7A, 0x7A, 0x25, 0x34 })]
    public void Percent_escapes_of_a_data_url_are_the_bytes_they_stand_for(string payload, byte[] expected)
    {
        // Hex digits may be of either case, and a character written out plainly gives its UTF-8
        // bytes, so "%c3%a9" and "é" both end as C3 A9. A percent sign without two hex digits
        // after it stays as it is, as in "%zz" and the cut-off "%4".
        var (content, error) = DataUrl.Decode("data:application/octet-stream," + payload, 1000);
        Assert.True(content.HasValue, error);
        Assert.Equal(expected, content.Value.Bytes);
    }

    [Fact]
    public void A_percent_encoded_png_data_url_is_stored_as_its_picture()
    {
        using var bitmap = Filled(12, 8, new SKColor(10, 200, 90));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Escapes every byte, even those that could stand as plain text, so the whole file depends
        // on the percent decoding.
        string url = "data:image/png," + string.Concat(data.ToArray().Select(b => "%" + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
        var fetch = new ImageFetch(url, [], new FetchGuard([]), 30, 1024 * 1024);
        // The fetch may be done as soon as it is built or a little later; wait up to five seconds
        // before reading its result.
        Assert.True(fetch.IsDone || SpinWait.SpinUntil(() => fetch.IsDone, 5000));
        Assert.True(fetch.Success, fetch.Error);
        // Compared byte by byte, so a single escape decoded wrongly fails even where the picture
        // would look the same.
        Assert.Equal(data.ToArray(), fetch.Bytes);
    }

    [Fact]
    public void A_data_url_picture_is_fetched_in_place_and_stored()
    {
        var fetch = new ImageFetch(PngDataUrl(), [], new FetchGuard([]), 30, 1024 * 1024);
        Assert.True(fetch.IsDone || SpinWait.SpinUntil(() => fetch.IsDone, 5000));
        Assert.True(fetch.Success, fetch.Error);
        // Takes the fetched bytes on through the store, so fetching and saving are checked as one
        // path. The picture is below the cache size and keeps its 40x20.
        using var png = Stored(fetch.Bytes);
        Assert.Equal((40, 20), (png.Width, png.Height));
        AssertNear(new SKColor(250, 200, 0), png.GetPixel(20, 10));
    }
}
