/*
 * Checks the images the node serves and the GIF encoder behind the animated ones. Served files are
 * fetched over HTTP and opened with SkiaSharp, whose decoded frames are compared pixel by pixel
 * with the palette indices they were made from. DecodeFrames produces the RGBA frames and
 * AssertPixels compares them. The raw LZW stream is also checked by StrictLzwDecode, a small
 * decoder written here, because an ordinary one does not notice errors at the end of the stream.
 */
using System.Net;
using System.Runtime.InteropServices;
using SkiaSharp;
using Vitrine.Node.Images;

namespace Vitrine.Node.Tests;

public sealed class ImageTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    [Theory]
    [InlineData(0, "image/png", SKEncodedImageFormat.Png, 256, 256)]
    [InlineData(1, "image/gif", SKEncodedImageFormat.Gif, 96, 96)]
    [InlineData(2, "image/jpeg", SKEncodedImageFormat.Jpeg, 2000, 1000)]
    [InlineData(3, "image/png", SKEncodedImageFormat.Png, 320, 320)]
    public async Task Token_images_are_served_in_their_format_and_size(int collection, string contentType,
        SKEncodedImageFormat format, int width, int height)
    {
        // The index relies on the fixed order of the sample collections. Tokens may lack an image,
        // so the first one that has a URL is taken.
        var url = f.Samples.Collections[collection].Tokens.First(t => t.ImageUrl is not null).ImageUrl!;
        Assert.StartsWith(f.Node.BaseUrl + "/img/", url);

        using var response = await f.Http.GetAsync(url);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        Assert.Equal(format, codec.EncodedFormat);
        Assert.Equal((width, height), (codec.Info.Width, codec.Info.Height));
    }

    [Theory]
    [InlineData("/img/tiles/1.gif")]
    [InlineData("/img/nothing/1.png")]
    [InlineData("/img/tiles/.png")]
    [InlineData("/ipfs/QmNotACid/1.png")]
    public async Task Unknown_image_paths_are_404(string path) =>
        Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(path)).StatusCode);

    [Fact]
    public async Task Every_frame_of_a_sprite_decodes_to_the_picture_it_was_made_from()
    {
        var token = f.Samples.Animated.Tokens.First(t => t.ImageUrl is not null);
        var bytes = await f.Http.GetByteArrayAsync(token.ImageUrl);
        // Rebuilds the animation from the hash of slug and token id. The comparison works only
        // while the node derives its served sprite from the same text.
        var frames = SpriteAnimation.Frames(Samples.Hash.Sha256($"{f.Samples.Animated.Slug}/{token.TokenId}"), out var pictures);

        using var codec = SKCodec.Create(new MemoryStream(bytes));
        Assert.Equal(frames.Count, codec.FrameCount);
        Assert.Equal(-1, codec.RepetitionCount); // loops forever
        // GIF stores delays in hundredths of a second and the codec reports milliseconds, so a
        // delay of 7 must read as 70.
        Assert.Equal(frames.Select(x => x.DelayCentiseconds * 10), codec.FrameInfo.Select(i => i.Duration));
        // The last frame has to be cleared, or its pixels would show through the transparent parts
        // when the loop starts again.
        Assert.Equal(SKCodecAnimationDisposalMethod.RestoreBackgroundColor, codec.FrameInfo[^1].DisposalMethod);
        Assert.True(codec.FrameInfo.Skip(1).All(i => i.FrameRect.Width < SpriteAnimation.Size), "later frames carry only what changed");

        var decoded = DecodeFrames(codec);
        for (var k = 0; k < frames.Count; k++)
        {
            AssertPixels(pictures[k], SpriteAnimation.Palette, SpriteAnimation.Transparent, decoded[k], $"frame {k}");
        }

        Assert.Equal(0, decoded[0][3]); // the top-left corner is transparent
    }

    public static TheoryData<int, int, int, string> LzwCases => new()
    {
        { 4, 64, 64, "noise" },
        { 256, 300, 200, "noise" },     // the code table fills up many times
        { 256, 500, 40, "runs" },       // long runs reach 12-bit codes
        { 2, 1, 1, "solid" },
        { 16, 33, 17, "stripes" },
    };

    [Theory]
    [MemberData(nameof(LzwCases))]
    public void The_gif_encoder_round_trips_through_a_real_decoder(int colors, int width, int height, string pattern)
    {
        var palette = new byte[colors * 3];
        for (var i = 0; i < palette.Length; i++)
        {
            // The first byte of colour c is (35c + 13) mod 256, for example 13 for colour 0 and 48
            // for colour 1. As 35 is odd, no two of up to 256 colours share it, so a wrong index
            // always shows as a wrong pixel.
            palette[i] = (byte)(i * 97 + 13);
        }

        // Seeding from the case's own numbers makes a failing noise picture come back identical on
        // the next run.
        var rng = new Random(colors * 1000 + width);
        var pixels = new byte[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            // In "runs" the index changes after 977 pixels regardless of rows. In "stripes" it
            // changes every 3 pixels and restarts on each row, so a width of 33 gives 11 stripes.
            pixels[i] = pattern switch
            {
                "noise" => (byte)rng.Next(colors),
                "runs" => (byte)(i / 977 % colors),
                "stripes" => (byte)(i % width / 3 % colors),
                _ => 0,
            };
        }

        var gif = GifEncoder.Encode(width, height, palette, [new GifFrame(0, 0, width, height, pixels, 0, GifDisposal.None, null)], loopCount: null);

        using var codec = SKCodec.Create(new MemoryStream(gif));
        AssertPixels(pixels, palette, null, DecodeFrames(codec)[0], pattern);
    }

    [Fact]
    public void The_lzw_stream_ends_with_the_end_code_at_the_width_a_strict_decoder_expects()
    {
        // Real decoders stop once the picture is full; this one insists on every code.
        var rng = new Random(7);
        // Trying every length from 1 to 600 puts the end code before, on and after the points
        // where the code width grows, where an off-by-one error would show.
        for (var n = 1; n <= 600; n++)
        {
            var pixels = Enumerable.Range(0, n).Select(_ => (byte)rng.Next(4)).ToArray();
            Assert.Equal(pixels, StrictLzwDecode(GifEncoder.Lzw(pixels, 2, 4), 2));
        }
    }

    /// <summary>
    /// Decodes LZW data and fails on an unknown code, a missing end code or bytes left over after
    /// it. Codes below the clear code stand for single pixels; the clear code is 1 &lt;&lt;
    /// minCodeSize and the end code follows it.
    /// </summary>
    private static byte[] StrictLzwDecode(byte[] data, int minCodeSize)
    {
        int clear = 1 << minCodeSize, end = clear + 1, size = minCodeSize + 1, bit = 0;
        var table = new List<byte[]>();
        void Reset()
        {
            table.Clear();
            // The clear and end codes get entries as well, only as placeholders, so that
            // table.Count is always the number of the next new code: 6 for a minimum size of 2.
            for (var i = 0; i <= end; i++)
            {
                table.Add([(byte)i]);
            }

            size = minCodeSize + 1;
        }
        int Read()
        {
            var code = 0;
            // Bits are taken from the lowest bit of each byte upwards, and a code may run across a
            // byte boundary.
            for (var i = 0; i < size; i++, bit++)
            {
                Assert.True(bit / 8 < data.Length, "the stream ends before the end code");
                code |= ((data[bit / 8] >> (bit % 8)) & 1) << i;
            }
            return code;
        }
        Reset();
        var output = new List<byte>();
        int? previous = null;
        while (true)
        {
            var code = Read();
            // Forgetting the previous code matters: the first code after a clear has nothing to
            // extend and must not add an entry.
            if (code == clear) { Reset(); previous = null; continue; }
            if (code == end)
            {
                break;
            }

            // A code may refer to the entry that is just about to be added; it then means the
            // previous string plus its own first pixel. For pixels 1, 1, 1 the codes are 1 and 6,
            // and 6 is read as 1, 1 while the table still ends at 5.
            byte[] entry = code < table.Count ? table[code]
                : code == table.Count && previous is { } p ? [.. table[p], table[p][0]]
                : throw new Xunit.Sdk.XunitException($"code {code} is not in the table");
            output.AddRange(entry);
            if (previous is { } q && table.Count < 4096)
            {
                table.Add([.. table[q], entry[0]]);
                // The width grows as soon as the next code no longer fits: with 8 entries, 3 bits
                // become 4. It stops at 12 bits, the limit that also caps the table at 4096
                // entries.
                if (table.Count == 1 << size && size < 12)
                {
                    size++;
                }
            }
            previous = code;
        }
        // The bits read, rounded up to whole bytes, must use up the data: 17 bits need exactly 3
        // bytes. An end code written at the wrong width could leave a byte over.
        Assert.Equal(data.Length, (bit + 7) / 8);
        return output.ToArray();
    }

    private static List<byte[]> DecodeFrames(SKCodec codec)
    {
        // Unpremultiplied RGBA keeps the colour bytes equal to the palette entries, so they can be
        // compared directly.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var buffer = new byte[info.BytesSize];
        var result = new List<byte[]>();
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            // The codec may report no frames for a still picture, so at least one is decoded.
            for (var k = 0; k < Math.Max(1, codec.FrameCount); k++)
            {
                // Later frames are drawn over the one before, and k - 1 tells the codec that the
                // buffer still holds it. That is why one pinned buffer is reused and each result
                // is a clone.
                var options = k == 0 ? new SKCodecOptions(0) : new SKCodecOptions(k, k - 1);
                Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, options));
                result.Add((byte[])buffer.Clone());
            }
        }
        finally { handle.Free(); }
        return result;
    }

    private static void AssertPixels(byte[] indices, byte[] palette, int? transparent, byte[] rgba, string what)
    {
        for (var i = 0; i < indices.Length; i++)
        {
            // With a null transparent index the comparison is false for every pixel, so all of
            // them must be opaque.
            var expected = indices[i] == transparent
                ? (0, 0, 0, 0)
                : (palette[indices[i] * 3], palette[indices[i] * 3 + 1], palette[indices[i] * 3 + 2], 255);
            // For a transparent pixel only alpha is compared, because its colour bytes have no
            // visible meaning.
            var actual = expected.Item4 == 0
                ? (0, 0, 0, (int)rgba[i * 4 + 3])
                : (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
            if (expected != actual)
            {
                Assert.Fail($"{what}: pixel {i} is {actual}, expected {expected}");
            }
        }
    }
}
