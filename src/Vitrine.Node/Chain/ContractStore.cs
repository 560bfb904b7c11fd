namespace Vitrine.Node.Chain;

/// <summary>
/// A contract's raw key-value store, kept in ascending byte order of the keys, the
/// order in which the chain's store iterates. Not thread-safe; the chain locks around it.
/// </summary>
internal sealed class ContractStore
{
    private readonly List<StateEntry> _entries = [];

    public void Set(byte[] key, byte[] value)
    {
        var i = LowerBound(key);
        if (i < _entries.Count && Compare(_entries[i].Key, key) == 0)
        {
            _entries[i] = new StateEntry(key, value);
        }
        else
        {
            _entries.Insert(i, new StateEntry(key, value));
        }
    }

    /// <summary>Adds many entries at once (keys not yet present), sorting once instead of inserting one by one.</summary>
    public void SetMany(IEnumerable<StateEntry> entries)
    {
        _entries.AddRange(entries);
        _entries.Sort((a, b) => Compare(a.Key, b.Key));
    }

    public bool Remove(byte[] key)
    {
        var i = LowerBound(key);
        if (i >= _entries.Count || Compare(_entries[i].Key, key) != 0)
        {
            return false;
        }

        _entries.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// A page starting at <paramref name="key"/> (inclusive), the way the chain's
    /// key-based pagination walks its store. In reverse the walk starts at the first
    /// key not below <paramref name="key"/> and goes down.
    /// </summary>
    public StatePage PageByKey(byte[]? key, int limit, bool reverse)
    {
        var page = new List<StateEntry>(Math.Min(limit, _entries.Count));
        byte[]? next = null;
        if (!reverse)
        {
            var start = key is null ? 0 : LowerBound(key);
            for (var i = start; i < _entries.Count; i++)
            {
                if (page.Count == limit) { next = _entries[i].Key; break; }
                page.Add(_entries[i]);
            }
        }
        else
        {
            var end = _entries.Count;
            if (key is not null)
            {
                var i = LowerBound(key);
                if (i < _entries.Count)
                {
                    end = i + 1;
                }
            }
            for (var i = end - 1; i >= 0; i--)
            {
                if (page.Count == limit) { next = _entries[i].Key; break; }
                page.Add(_entries[i]);
            }
        }
        return new StatePage(page, next, 0);
    }

    /// <summary>The offset-based pagination of older nodes: skip, take, optionally count all.</summary>
    public StatePage PageByOffset(ulong offset, int limit, bool reverse, bool countTotal)
    {
        var page = new List<StateEntry>();
        byte[]? next = null;
        var n = (ulong)_entries.Count;
        var end = offset + (ulong)limit;
        if (offset < n)
        {
            for (var hit = offset; hit < n && hit <= end; hit++)
            {
                var e = _entries[(int)(reverse ? n - 1 - hit : hit)];
                if (hit < end)
                {
                    page.Add(e);
                }
                else
                {
                    next = e.Key;
                }
            }
        }
        return new StatePage(page, next, countTotal ? n : 0);
    }

    private int LowerBound(byte[] key)
    {
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Compare(_entries[mid].Key, key) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    public static int Compare(byte[] a, byte[] b) => a.AsSpan().SequenceCompareTo(b);
}
