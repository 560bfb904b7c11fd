using System.Collections;

namespace Vitrine;

public sealed partial class MiniSizeImageCreator
{
    /// <summary>Makes one reduced-size copy; reading, scaling and writing run on a worker.</summary>
    public IEnumerator LoadAndSave(string originPath, string iconPath, float size)
    {
        var job = Host.Jobs.Run(token => MakeCopy(originPath, iconPath, size, token));
        yield return Engine.Wait.For(job);
        yield return null;
    }

    private static void MakeCopy(string originPath, string iconPath, float size, CancellationToken stopping)
    {
        try
        {
            var png = ImageCodec.EncodePng(ImageCodec.DecodeAny(File.ReadAllBytes(originPath), size));
            // Once the app is closing nothing more goes into the store.
            if (stopping.IsCancellationRequested)
            {
                return;
            }
            AtomicFile.WriteAllBytes(iconPath, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            // No copy is written; the next run (start or end of a refresh) tries again.
            Log.Warning($"No {size} copy of {originPath}: {ex.Message}");
        }
    }
}
