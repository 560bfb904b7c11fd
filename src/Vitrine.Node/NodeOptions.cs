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

    /// <summary>Added to every request before it is answered, as the round trip to a distant host.</summary>
    public TimeSpan Latency { get; init; }

    /// <summary>Bytes per second each connection may send; 0: as fast as the loopback goes.</summary>
    public long Bandwidth { get; init; }

    /// <summary>Serve https with a self-signed certificate (<see cref="LocalNode.Certificate"/>), HTTP/1.1 and HTTP/2 by ALPN.</summary>
    public bool Tls { get; init; }

    /// <summary>Without <see cref="Tls"/>: speak only HTTP/2 (prior knowledge, h2c).</summary>
    public bool Http2Cleartext { get; init; }
}
