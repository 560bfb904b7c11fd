namespace Vitrine;

/// <summary>How a download ended.</summary>
public enum DownloadResult
{
    /// <summary>The picture is in the store (kept from before or fetched now).</summary>
    Saved,
    /// <summary>No picture could be had or stored.</summary>
    Failed,
    /// <summary>The token's metadata could not be had, so there was no picture to fetch; its collection is spared from pruning.</summary>
    MetadataFailed,
}
