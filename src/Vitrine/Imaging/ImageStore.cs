namespace Vitrine;

/// <summary>The outcome of storing a downloaded image: null error on success.</summary>
public readonly record struct StoreResult(string? Error, bool GifWriteFailed = false);

/// <summary>
/// Turns downloaded bytes into cache files. Runs on worker threads: no app state, only the
/// files it is given; every failure comes back as a result, never as an exception.
/// </summary>
public static class ImageStore
{
    public const float CacheSize = 512;

    /// <summary>A PNG or JPEG (or WebP) body stored as a PNG of at most 512 pixels at <paramref name="pngPath"/>.</summary>
    public static StoreResult SaveStill(byte[] body, string pngPath)
    {
        try
        {
            var texture = ImageCodec.DecodeStill(body, CacheSize);
            AtomicFile.WriteAllBytes(pngPath, ImageCodec.EncodePng(texture));
            return new StoreResult(null);
        }
        catch (Exception ex) when (ex is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            return new StoreResult(ex.Message);
        }
    }

    /// <summary>A GIF body: its first frame as the PNG, its bytes unchanged as the GIF twin.</summary>
    public static StoreResult SaveGif(byte[] body, string pngPath, string gifPath)
    {
        var frame = GifFrameZero(body);
        if (frame == null)
        {
            return new StoreResult("the answer is not a GIF with an image");
        }
        try
        {
            AtomicFile.WriteAllBytes(pngPath, ImageCodec.EncodePng(frame));
        }
        catch (Exception ex) when (ex is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            return new StoreResult(ex.Message);
        }
        try
        {
            AtomicFile.WriteAllBytes(gifPath, body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new StoreResult(ex.Message, GifWriteFailed: true);
        }
        return new StoreResult(null);
    }

    /// <summary>The first frame of a GIF at most <see cref="CacheSize"/> on its longer side, or null when the bytes are no GIF or hold no image.</summary>
    public static Engine.Texture? GifFrameZero(byte[] bytes)
    {
        try
        {
            if (bytes.Length < 6 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F')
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
