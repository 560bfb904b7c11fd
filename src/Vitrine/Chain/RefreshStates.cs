namespace Vitrine;

/// <summary>What a running refresh was started for; None while no refresh runs.</summary>
public enum RefreshKind
{
    None,
    Owner,
    Contract,
    Update,
}

public static class RefreshKindText
{
    /// <summary>The kind as the log writes it: its name, or nothing while no refresh runs.</summary>
    public static string LogName(this RefreshKind kind) => kind == RefreshKind.None ? "" : kind.ToString();
}

/// <summary>Where one page request of a refresh stands: asked and unanswered, given up on, or read.</summary>
public enum PageRequestState
{
    Pending = -1,
    Failed = 0,
    Done = 1,
}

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
