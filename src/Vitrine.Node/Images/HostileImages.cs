using System.Buffers.Binary;
using System.IO.Compression;

namespace Vitrine.Node.Images;

/// <summary>Pictures that are small on the wire and huge once decoded.</summary>
public static class HostileImages
{
    /// <summary>
    /// A GIF of <paramref name="frames"/> one-pixel frames on a <paramref name="width"/> × <paramref name="height"/>
    /// canvas: a few bytes per frame, a full canvas per frame for a decoder that keeps them.
    /// </summary>
    public static byte[] GifBomb(int width, int height, int frames, int delayCentiseconds = 2)
    {
        byte[] palette = [0, 0, 0, 255, 64, 0, 0, 128, 255, 255, 255, 255];
        var list = new List<GifFrame> { new(0, 0, 1, 1, [1], delayCentiseconds, GifDisposal.DoNotDispose, null) };
        for (int i = 1; i < frames; i++)
        {
            list.Add(new GifFrame(i % width, i / width % height, 1, 1, [(byte)(1 + i % 3)], delayCentiseconds, GifDisposal.DoNotDispose, null));
        }
        return GifEncoder.Encode(width, height, palette, list);
    }

    /// <summary>
    /// A grey PNG of <paramref name="width"/> × <paramref name="height"/> pixels, written row by row so
    /// making it takes no more memory than a row: 10000 × 10000 is about 100 KB.
    /// </summary>
    public static byte[] Png(int width, int height, byte grey = 0x80)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (grey), no interlace
        Chunk(file, "IHDR", header);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = new byte[width + 1];
                row.AsSpan(1).Fill(grey);
                for (int y = 0; y < height; y++)
                {
                    z.Write(row);
                }
            }
            Chunk(file, "IDAT", data.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, ~Crc(Crc(0xFFFFFFFFu, typeBytes), data));
        s.Write(sum);
    }

    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
