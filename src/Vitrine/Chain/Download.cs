namespace Vitrine;

/// <summary>
/// One queued image: whose it is, where it comes from, where it goes, and the refresh that queued
/// it. A download of a replaced refresh still saves its files but counts toward nothing.
/// Everything a worker needs is on the record, so no app state is read off the app thread.
/// </summary>
public sealed record Download(int Refresh, string Owner, string Contract, string Url, string Path)
{
    /// <summary>Place in the queue of its refresh; downloads start in this order.</summary>
    public int Sequence { get; init; }

    /// <summary>The host (with port) the image is fetched from; the per-host limit counts by it.</summary>
    public string Host { get; init; } = "";

    /// <summary>The URLs to try, in order (an ipfs:// URL through each gateway).</summary>
    public IReadOnlyList<string> Candidates { get; init; } = [];

    /// <summary>The kind of refresh that queued it, for the log line of a saved image.</summary>
    public RefreshKind Kind { get; init; }

    /// <summary>What the chain tells of the token; written beside its picture. With no image URL, <see cref="Url"/> is its token_uri.</summary>
    public TokenDetails? Details { get; init; }

    /// <summary>How often it has been tried again in its refresh (at most <see cref="HostLimits.MaxRetries"/>).</summary>
    public int Attempt { get; init; }
}
