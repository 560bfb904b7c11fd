namespace Vitrine;

/// <summary>
/// Turns downloaded bytes into cache files. Runs on worker threads: no app state, only the
/// files it is given; every failure comes back as a result, never as an exception.
/// </summary>
public static class ImageStore
{
    public const float CacheSize = 512;

    /// <summary>True when the bytes start like a GIF.</summary>
    public static bool IsGif(byte[] bytes) => bytes.Length >= 6 && bytes[0] == 'G' && bytes[1] == 'I' && bytes[2] == 'F';

    /// <summary>
    /// A PNG or JPEG (or WebP) body stored at <paramref name="pngPath"/>: as it came when it is
    /// already a PNG or JPEG within 512 pixels, else as a PNG scaled to at most 512.
    /// </summary>
    public static StoreResult SaveStill(byte[] body, string pngPath, CancellationToken stopping = default)
    {
        if (Incomplete(body) is { } why)
        {
            return new StoreResult(why);
        }
        byte[] png;
        try
        {
            var still = ImageCodec.DecodeStill(body, CacheSize);
            png = AsItCame(body, still) ? body : ImageCodec.EncodePng(still);
        }
        catch (ImageDecodeException ex)
        {
            return new StoreResult(ex.Message);
        }
        return Write(pngPath, png, stopping);
    }

    /// <summary>
    /// True when the body may be kept byte for byte: a PNG or JPEG that decoded whole at its own
    /// size (nothing scaled), upright as stored (no orientation to apply) and no larger than its
    /// pixels would be raw, so a file padded with data is never kept in full.
    /// </summary>
    private static bool AsItCame(byte[] body, Engine.Texture still)
    {
        using var data = SkiaSharp.SKData.CreateCopy(body);
        using var codec = SkiaSharp.SKCodec.Create(data);
        return codec != null
            && codec.EncodedFormat is SkiaSharp.SKEncodedImageFormat.Png or SkiaSharp.SKEncodedImageFormat.Jpeg
            && codec.Info.Width == still.Width && codec.Info.Height == still.Height
            && codec.EncodedOrigin == SkiaSharp.SKEncodedOrigin.TopLeft
            && body.Length <= (long)still.Width * still.Height * 4 + 4096;
    }

    /// <summary>A GIF body: its first frame as the PNG, its bytes unchanged as the GIF twin.</summary>
    public static StoreResult SaveGif(byte[] body, string pngPath, string gifPath, CancellationToken stopping = default)
    {
        if (Incomplete(body) is { } why)
        {
            return new StoreResult(why);
        }
        var frame = GifStill(body);
        if (frame == null)
        {
            return new StoreResult("the answer is not a GIF with an image");
        }
        byte[] png;
        try
        {
            png = ImageCodec.EncodePng(frame);
        }
        catch (ImageDecodeException ex)
        {
            return new StoreResult(ex.Message);
        }
        var still = Write(pngPath, png, stopping);
        if (still.Error != null)
        {
            return still;
        }
        var twin = Write(gifPath, body, stopping);
        return twin.Error == null ? twin : twin with { GifWriteFailed = true };
    }

    private static StoreResult Write(string path, byte[] bytes, CancellationToken stopping)
    {
        // Once the app is closing nothing more goes into the store.
        if (stopping.IsCancellationRequested)
        {
            return new StoreResult("the app is closing");
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return new StoreResult(null);
        }
        catch (UnauthorizedAccessException ex)
        {
            return new StoreResult(ex.Message, StoreFailed: true);
        }
        catch (IOException ex)
        {
            // A path taken by a directory is this image's problem; anything else is the store's.
            return new StoreResult(ex.Message, StoreFailed: !Directory.Exists(path));
        }
    }

    /// <summary>
    /// Why a body is a cut-off picture, or null when it is whole: a decoder would show what
    /// arrived and call it incomplete input, and the cache would keep half an image for ever.
    /// The file's own structure is walked to its end marker; bytes after the marker (phones and
    /// editors append their own data) are no sign of a cut. Formats this does not know are left
    /// to the decoder.
    /// </summary>
    public static string? Incomplete(byte[] b)
    {
        const string Cut = "the image data is incomplete (the answer was cut off)";
        int n = b.Length;
        if (n >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            return PngReachesEnd(b) ? null : Cut;
        }
        if (n >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            return JpegReachesEnd(b) ? null : Cut;
        }
        if (IsGif(b))
        {
            return GifReachesEnd(b) ? null : Cut;
        }
        if (n >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'E' && b[10] == 'B' && b[11] == 'P')
        {
            long declared = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4, 4));
            return declared + 8 <= n ? null : Cut;
        }
        return null;
    }

    /// <summary>True when the chunks, length by length, reach a whole IEND chunk.</summary>
    private static bool PngReachesEnd(byte[] b)
    {
        long pos = 8;
        while (pos + 12 <= b.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)pos, 4));
            if (b.AsSpan((int)pos + 4, 4).SequenceEqual("IEND"u8))
            {
                return true;
            }
            pos += 12 + length;
        }
        return false;
    }

    /// <summary>
    /// True when the segments, and the entropy-coded data after each scan header, reach the
    /// end-of-image marker. Markers inside embedded thumbnails sit in length-counted segments and
    /// are skipped with them.
    /// </summary>
    private static bool JpegReachesEnd(byte[] b)
    {
        int n = b.Length;
        int pos = 2;
        while (true)
        {
            int ff = b.AsSpan(pos).IndexOf((byte)0xFF);
            if (ff < 0)
            {
                return false;
            }
            pos += ff;
            while (pos < n && b[pos] == 0xFF)
            {
                pos++;
            }
            if (pos >= n)
            {
                return false;
            }
            byte marker = b[pos++];
            if (marker == 0xD9)
            {
                return true;
            }
            if (marker is 0x00 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                // Stuffed bytes and restart markers carry no length.
                continue;
            }
            if (pos + 2 > n)
            {
                return false;
            }
            pos += (b[pos] << 8) | b[pos + 1];
            if (pos > n)
            {
                return false;
            }
        }
    }

    /// <summary>True when the blocks, sub-block by sub-block, reach the trailer byte.</summary>
    private static bool GifReachesEnd(byte[] b)
    {
        int n = b.Length;
        if (n < 13)
        {
            return false;
        }
        long pos = 13;
        if ((b[10] & 0x80) != 0)
        {
            pos += 3L << ((b[10] & 7) + 1);
        }
        while (pos < n)
        {
            switch (b[pos])
            {
                case 0x3B:
                    return true;
                case 0x21:
                    pos += 2;
                    break;
                case 0x2C:
                    if (pos + 10 > n)
                    {
                        return false;
                    }
                    byte flags = b[pos + 9];
                    pos += 10;
                    if ((flags & 0x80) != 0)
                    {
                        pos += 3L << ((flags & 7) + 1);
                    }
                    // The LZW code size.
                    pos += 1;
                    break;
                default:
                    // Not a block start: a broken file, which is the decoder's to judge.
                    return true;
            }
            while (pos < n && b[pos] != 0)
            {
                pos += b[pos] + 1;
            }
            // The block terminator.
            pos += 1;
        }
        return false;
    }

    /// <summary>Canvas pixels composing a GIF's still may draw in all: a bound on hostile frame counts.</summary>
    public const long MaxStillWork = 1_000_000_000;

    /// <summary>
    /// The still of a GIF at most <see cref="CacheSize"/> on its longer side: its frames composed
    /// on the logical screen up to the first one written to be shown for a while, so a picture
    /// built of several image blocks is whole. Null when the bytes are no GIF or hold no image.
    /// </summary>
    public static Engine.Texture? GifStill(byte[] bytes)
    {
        try
        {
            if (!IsGif(bytes))
            {
                return null;
            }
            using var decoder = new GifDecoder(bytes, CacheSize);
            long most = Math.Max(1, MaxStillWork / ((long)decoder.Width * decoder.Height));
            Engine.Texture? still = null;
            for (int i = 0; i < decoder.FrameCount && i < most; i++)
            {
                var next = decoder.NextFrame();
                if (next == null)
                {
                    break;
                }
                still = next.Value.Frame;
                if (!decoder.IsInstant(i))
                {
                    break;
                }
            }
            return still;
        }
        catch (ImageDecodeException)
        {
            return null;
        }
    }
}
