/*
 * Turns palette-indexed frames into the bytes of a complete GIF89a file, built in memory. Encode
 * checks the palette, writes the header, the shared color table and the optional loop block, then
 * checks each frame and writes its control block, position and pixels. The pixels go through Lzw,
 * whose BitWriter packs codes of varying width into bytes, and WriteSubBlocks cuts the result into
 * length-prefixed pieces. The format fixes the order of these blocks, so the writes cannot be
 * rearranged.
 */
namespace Vitrine.Node.Images;

/// <summary>A GIF89a writer: one global color table, LZW-compressed frames, optional looping.</summary>
public static class GifEncoder
{
    /// <param name="palette">RGB triples; the count must be a power of two from 2 to 256.</param>
    /// <param name="loopCount">0 loops forever; null writes no loop extension (plays once).</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> palette, IReadOnlyList<GifFrame> frames,
        int? loopCount = 0, byte backgroundIndex = 0)
    {
        var colors = palette.Length / 3;
        // A power of two has a single bit set, so colors & (colors - 1) is 0 for 64 but 4 for 6.
        // The header stores the table size as an exponent and can express no other counts.
        if (palette.Length % 3 != 0 || colors < 2 || colors > 256 || (colors & (colors - 1)) != 0)
        {
            throw new ArgumentException("palette must hold 2, 4, ..., 256 RGB triples", nameof(palette));
        }

        if (frames.Count == 0)
        {
            throw new ArgumentException("a GIF needs at least one frame", nameof(frames));
        }

        var tableBits = System.Numerics.BitOperations.Log2((uint)colors);
        var ms = new MemoryStream();
        ms.Write("GIF89a"u8);
        WriteU16(ms, width);
        WriteU16(ms, height);
        // Bit 7 announces the global color table and the low three bits hold log2 of its size
        // minus one: 256 colors give tableBits 8 and the byte 0xF7.
        ms.WriteByte((byte)(0x80 | (7 << 4) | (tableBits - 1)));
        ms.WriteByte(backgroundIndex);
        ms.WriteByte(0);
        ms.Write(palette);
        if (loopCount is { } loops)
        {
            ms.Write([0x21, 0xFF, 0x0B]);
            ms.Write("NETSCAPE2.0"u8);
            ms.Write([0x03, 0x01]);
            WriteU16(ms, loops);
            ms.WriteByte(0);
        }
        // GIF allows no LZW code size below 2, so a two-color palette is coded as if it had four
        // colors.
        var minCodeSize = Math.Max(2, tableBits);
        foreach (var f in frames)
        {
            if (f.Pixels.Length != f.Width * f.Height || f.Width < 1 || f.Height < 1)
            {
                throw new ArgumentException("frame pixel count does not match its size", nameof(frames));
            }

            if (f.Left < 0 || f.Top < 0 || f.Left + f.Width > width || f.Top + f.Height > height)
            {
                throw new ArgumentException("frame lies outside the logical screen", nameof(frames));
            }

            ms.Write([0x21, 0xF9, 0x04]);
            // Disposal starts at bit 2; bit 0 tells whether the transparent index counts. When it
            // is clear, decoders ignore the 0 written in place of a null index.
            ms.WriteByte((byte)(((int)f.Disposal << 2) | (f.TransparentIndex is null ? 0 : 1)));
            WriteU16(ms, f.DelayCentiseconds);
            ms.WriteByte((byte)(f.TransparentIndex ?? 0));
            ms.WriteByte(0);
            ms.WriteByte(0x2C);
            WriteU16(ms, f.Left);
            WriteU16(ms, f.Top);
            WriteU16(ms, f.Width);
            WriteU16(ms, f.Height);
            ms.WriteByte(0);
            ms.WriteByte((byte)minCodeSize);
            WriteSubBlocks(ms, Lzw(f.Pixels, minCodeSize, colors));
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    /// <summary>
    /// Variable-width LZW as GIF decoders read it. The code width grows when the
    /// decoder's table (one entry behind ours) reaches the next power of two; a full
    /// table is answered with a clear code.
    /// </summary>
    internal static byte[] Lzw(ReadOnlySpan<byte> pixels, int minCodeSize, int colors)
    {
        // With minCodeSize 2, codes 0 to 3 are colors, 4 is clear, 5 is end, the first table entry
        // is 6 and codes start 3 bits wide. pixels must not be empty, which Encode ensures by its
        // size check.
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var size = minCodeSize + 1;
        var next = end + 1;
        var table = new Dictionary<int, int>();
        var bits = new BitWriter();
        bits.Write(clear, size);
        int prefix = Check(pixels[0], colors);
        for (var i = 1; i < pixels.Length; i++)
        {
            int c = Check(pixels[i], colors);
            // The prefix code and the next pixel share one int without clashing, because a pixel
            // fills exactly the low 8 bits.
            var key = (prefix << 8) | c;
            if (table.TryGetValue(key, out var code))
            {
                prefix = code;
                continue;
            }
            bits.Write(prefix, size);
            if (next < 4096)
            {
                table[key] = next++;
                // Starting from 3 bits, adding entry 8 widens the following codes to 4 bits; the
                // decoder has only reached entry 7 by then. Width stops at 12 bits, the format's
                // limit.
                if (next - 1 == 1 << size && size < 12)
                {
                    size++;
                }
            }
            else
            {
                // The clear code still goes out at the old width, since the decoder resets its own
                // width only after reading it.
                bits.Write(clear, size);
                table.Clear();
                size = minCodeSize + 1;
                next = end + 1;
            }
            prefix = c;
        }
        bits.Write(prefix, size);
        // The decoder adds one more entry on reading the last code, which may widen the end code.
        if (next < 4096 && next == 1 << size && size < 12)
        {
            size++;
        }

        bits.Write(end, size);
        return bits.ToArray();
    }

    private static int Check(byte index, int colors) =>
        index < colors ? index : throw new ArgumentException($"pixel index {index} is outside the palette");

    private static void WriteSubBlocks(Stream s, byte[] data)
    {
        // One length byte allows at most 255 data bytes per piece, so 600 bytes become 255, 255
        // and 90. The zero length after the loop ends the data.
        for (var i = 0; i < data.Length; i += 255)
        {
            var n = Math.Min(255, data.Length - i);
            s.WriteByte((byte)n);
            s.Write(data, i, n);
        }
        s.WriteByte(0);
    }

    private static void WriteU16(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _acc;
        private int _count;

        public void Write(int code, int width)
        {
            // Codes fill each byte from its lowest bit up. Fewer than 8 bits wait between calls,
            // so with a 12-bit code at most 19 are held and the int cannot overflow.
            _acc |= code << _count;
            _count += width;
            while (_count >= 8)
            {
                _bytes.Add((byte)_acc);
                _acc >>= 8;
                _count -= 8;
            }
        }

        public byte[] ToArray()
        {
            // The last partial byte goes out with its unused high bits zero.
            if (_count > 0)
            {
                _bytes.Add((byte)_acc);
            }

            return _bytes.ToArray();
        }
    }
}
