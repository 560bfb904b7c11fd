namespace Vitrine;

/// <summary>What a download's worker hands back to the app thread.</summary>
/// <param name="Recorded">The path to list: the GIF twin when there is one, else the PNG path.</param>
/// <param name="Result">Whether a picture is cached, and if not, whether the metadata was what failed.</param>
/// <param name="StoreError">Why the store refused a write, when it did.</param>
public sealed record DownloadOutcome(string Recorded, DownloadResult Result, string? StoreError = null)
{
    /// <summary>No picture could be cached.</summary>
    public bool Failed => Result != DownloadResult.Saved;
}
