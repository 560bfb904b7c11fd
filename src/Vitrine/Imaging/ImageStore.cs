namespace Vitrine;

/// <summary>
/// The outcome of storing a downloaded image: null error on success. <paramref name="StoreFailed"/>
/// when the store itself refused the write (full disk, read-only directory).
/// </summary>
public readonly record struct StoreResult(string? Error, bool GifWriteFailed = false, bool StoreFailed = false);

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
        var frame = GifFrameZero(body);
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
    /// Formats this does not know are left to the decoder.
    /// </summary>
    public static string? Incomplete(byte[] b)
    {
        const string Cut = "the image data is incomplete (the answer was cut off)";
        int n = b.Length;
        if (n >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            // The last chunk of every PNG is IEND; only its trailing CRC follows the type.
            return n >= 12 && Tail(b, 64).IndexOf("IEND"u8) >= 0 ? null : Cut;
        }
        if (n >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            // End-of-image marker near the end (some writers pad after it).
            return Tail(b, 64).IndexOf([(byte)0xFF, (byte)0xD9]) >= 0 ? null : Cut;
        }
        if (IsGif(b))
        {
            // The trailer byte ends every GIF; some writers pad with zeros after it.
            int last = n - 1;
            while (last > 0 && b[last] == 0)
            {
                last--;
            }
            return b[last] == 0x3B ? null : Cut;
        }
        if (n >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'E' && b[10] == 'B' && b[11] == 'P')
        {
            long declared = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4, 4));
            return declared + 8 <= n ? null : Cut;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Tail(byte[] b, int count) => b.AsSpan(Math.Max(0, b.Length - count));

    /// <summary>
    /// Adds the paths missing from a line file, in order, in one write; null on success, else why
    /// the store refused it. Runs on the list writer, never on the app thread.
    /// </summary>
    public static string? AppendLines(StorePaths store, string file, IReadOnlyList<string> paths)
    {
        try
        {
            var lines = File.Exists(file) ? FileOperator.FileRead(file) : new List<string>();
            var known = lines.Select(store.ImagePathFromEntry).ToHashSet(StringComparer.Ordinal);
            bool changed = false;
            foreach (var p in paths)
            {
                if (known.Add(p))
                {
                    lines.Add(store.ImageEntry(p));
                    changed = true;
                }
            }
            if (changed)
            {
                FileOperator.FileOverWrite(lines, file);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{file}: {ex.Message}";
        }
    }

    /// <summary>The first frame of a GIF at most <see cref="CacheSize"/> on its longer side, or null when the bytes are no GIF or hold no image.</summary>
    public static Engine.Texture? GifFrameZero(byte[] bytes)
    {
        try
        {
            if (!IsGif(bytes))
            {
                return null;
            }
            using var decoder = new GifDecoder(bytes, CacheSize);
            return decoder.NextFrame()?.Frame;
        }
        catch (ImageDecodeException)
        {
            return null;
        }
    }
}
