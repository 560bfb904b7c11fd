using System.Buffers.Binary;
using SkiaSharp;

namespace Vitrine.Node.Images;

/// <summary>
/// WebP files for the sample pictures: stills encoded by Skia, and animations put together
/// from lossless still frames in the extended (VP8X + ANIM + ANMF) container, which Skia
/// reads but does not write.
/// </summary>
public static class WebpWriter
{
    /// <summary>A lossless WebP of the bitmap.</summary>
    public static byte[] Still(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 75))
            ?? throw new InvalidOperationException("could not encode WebP");
        return data.ToArray();
    }

    /// <summary>A looping animated WebP; every frame covers the whole canvas and shows for <paramref name="delayMs"/>.</summary>
    public static byte[] Animated(IReadOnlyList<SKBitmap> frames, int delayMs)
    {
        if (frames.Count == 0)
        {
            throw new ArgumentException("an animation needs a frame", nameof(frames));
        }

        int w = frames[0].Width, h = frames[0].Height;
        var body = new MemoryStream();
        body.Write("WEBP"u8);
        var vp8x = new byte[10];
        vp8x[0] = 0x02 | 0x10; // animation, alpha
        Put24(vp8x, 4, w - 1);
        Put24(vp8x, 7, h - 1);
        Chunk(body, "VP8X", vp8x);
        var anim = new byte[6]; // transparent background, loop for ever
        Chunk(body, "ANIM", anim);
        foreach (var frame in frames)
        {
            var header = new byte[16];
            Put24(header, 6, frame.Width - 1);
            Put24(header, 9, frame.Height - 1);
            Put24(header, 12, delayMs);
            header[15] = 0x02; // no blending, keep
            var data = new MemoryStream();
            data.Write(header);
            foreach (var (fourCc, payload) in Chunks(Still(frame)))
            {
                if (fourCc is "VP8L" or "VP8 " or "ALPH")
                {
                    Chunk(data, fourCc, payload);
                }
            }
            Chunk(body, "ANMF", data.ToArray());
        }
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
        file.Write(size);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    private static IEnumerable<(string FourCc, byte[] Payload)> Chunks(byte[] riff)
    {
        var list = new List<(string, byte[])>();
        for (int at = 12; at + 8 <= riff.Length;)
        {
            string fourCc = System.Text.Encoding.ASCII.GetString(riff, at, 4);
            int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(riff.AsSpan(at + 4));
            list.Add((fourCc, riff.AsSpan(at + 8, n).ToArray()));
            at += 8 + n + (n & 1);
        }
        return list;
    }

    private static void Chunk(Stream s, string fourCc, byte[] payload)
    {
        s.Write(System.Text.Encoding.ASCII.GetBytes(fourCc));
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)payload.Length);
        s.Write(size);
        s.Write(payload);
        if ((payload.Length & 1) != 0)
        {
            s.WriteByte(0);
        }
    }

    private static void Put24(byte[] b, int at, int value)
    {
        b[at] = (byte)value;
        b[at + 1] = (byte)(value >> 8);
        b[at + 2] = (byte)(value >> 16);
    }
}
