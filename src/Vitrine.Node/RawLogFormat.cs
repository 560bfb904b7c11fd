namespace Vitrine.Node;

/// <summary>The two ways the chain has written a transaction's raw_log.</summary>
public enum RawLogFormat
{
    /// <summary>Older nodes: events merged per type and sorted by type ("execute", "message", "wasm").</summary>
    MergedByType,
    /// <summary>Today's nodes: events in the order they were emitted ("message", "execute", "wasm").</summary>
    EmissionOrder,
}
