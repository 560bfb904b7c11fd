namespace Vitrine.Node;

/// <summary>How a <see cref="LocalNode"/> starts.</summary>
public sealed record NodeOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Seed of the sample data: the same seed gives the same addresses, tokens and history.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Start with the offset paging of older nodes instead of today's HTTP 400.</summary>
    public bool LegacyOffset { get; init; }

    /// <summary>Give tokens ipfs://CID/file image URLs, served by the node's own gateway under /ipfs/.</summary>
    public bool IpfsImages { get; init; }

    /// <summary>raw_log format of transactions added after start (the generated history has both).</summary>
    public RawLogFormat RawLogFormat { get; init; } = RawLogFormat.EmissionOrder;

    /// <summary>Called with "METHOD path?query" for every request outside /_node/ as it arrives.</summary>
    public Action<string>? RequestLog { get; init; }
}
