using System.Collections.Concurrent;
using Vitrine.Node.Chain;

namespace Vitrine.Node;

/// <summary>
/// Paging traps by contract. A trapped contract answers every state page with its first page of
/// token records (never the end of them) and a next_key chosen by the trap.
/// </summary>
internal sealed class PagingTraps
{
    private readonly ConcurrentDictionary<string, PagingTrap> _traps = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _emptyFrom = new(StringComparer.Ordinal);
    private long _counter;

    public void Set(string contract, PagingTrap trap) => _traps[contract] = trap;

    /// <summary>From the <paramref name="page"/>-th forward page on (1: the first), the contract answers an empty "models" array and no next_key.</summary>
    public void SetEmptyFrom(string contract, int page) => _emptyFrom[contract] = page;

    public bool Clear(string contract) => _traps.TryRemove(contract, out _) | _emptyFrom.TryRemove(contract, out _);

    /// <summary>The trapped answer for a page, or null when the contract has no trap (or this is a reverse read).</summary>
    public StatePage? Answer(string contract, byte[]? key, bool reverse, Func<byte[]?, StatePage?> page)
    {
        if (!reverse && _emptyFrom.TryGetValue(contract, out int from) && PageNumber(key, page) >= from)
        {
            return new StatePage([], null, 0);
        }
        if (reverse || !_traps.TryGetValue(contract, out var trap))
        {
            return null;
        }
        var first = page(null);
        if (first is null)
        {
            return null;
        }
        byte[] next = trap switch
        {
            PagingTrap.Endless => System.Text.Encoding.ASCII.GetBytes("endless-" + Interlocked.Increment(ref _counter)),
            _ => System.Text.Encoding.ASCII.GetBytes(key is not null && key.AsSpan().SequenceEqual("cycle-a"u8) ? "cycle-b" : "cycle-a"),
        };
        return first with { NextKey = next };
    }

    /// <summary>Which forward page starts at <paramref name="key"/>: 1 for the first, found by walking the keys; 0 for a key no page starts at.</summary>
    private static int PageNumber(byte[]? key, Func<byte[]?, StatePage?> page)
    {
        byte[]? at = null;
        for (int n = 1; n < 100_000; n++)
        {
            if (key is null ? at is null : at is not null && key.AsSpan().SequenceEqual(at))
            {
                return n;
            }
            at = page(at)?.NextKey;
            if (at is null)
            {
                return 0;
            }
        }
        return 0;
    }
}
