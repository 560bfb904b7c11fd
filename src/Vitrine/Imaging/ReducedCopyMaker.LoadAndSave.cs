namespace Vitrine;

public sealed partial class ReducedCopyMaker
{
    /// <summary>Makes one reduced-size copy on the calling worker; true when it was written. The picture's bytes are read on the first call of several.</summary>
    private static bool MakeCopy(Log log, string originPath, ref byte[]? bytes, string iconPath, float size, CancellationToken stopping)
    {
        try
        {
            bytes ??= File.ReadAllBytes(originPath);
            var png = ImageCodec.EncodePng(ImageCodec.DecodeAny(bytes, size));
            // Once the app is closing nothing more goes into the store.
            if (stopping.IsCancellationRequested)
            {
                return false;
            }
            AtomicFile.WriteAllBytes(iconPath, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            // No copy is written; the next run (start or end of a refresh) tries again.
            log.Warning($"No {size} copy of {originPath}: {ex.Message}");
            return false;
        }
    }
}
