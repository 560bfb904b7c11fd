/*
 * Subscribes to the .NET runtime's event source as soon as it appears and tallies allocation ticks
 * by type name in Types. The subscription lasts as long as the listener; Recording only decides
 * whether an event is counted.
 */
using System.Diagnostics.Tracing;

namespace Vitrine.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, to find who allocates in a phase.</summary>
internal sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, int> Types = new();

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null)
        {
            return;
        }
        int i = e.PayloadNames.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Ticks may be raised on several threads, so the read and the write form one step.
        lock (Types)
        {
            Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }
}
