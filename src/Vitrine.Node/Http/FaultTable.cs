/*
 * Keeps faults keyed by path prefix and hands out the one that applies to a request. Set, Clear
 * and ClearAll edit the table, Snapshot copies it, and Take picks a fault and uses up one of its
 * counted turns. They share one dictionary, touched only under one lock, so a lookup and its
 * countdown happen as a single step.
 */
namespace Vitrine.Node.Http;

/// <summary>Faults by prefix; the longest matching prefix wins.</summary>
internal sealed class FaultTable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    public void Set(string prefix, Fault fault)
    {
        // A null Times passes this check and means the fault is never counted down.
        if (fault.Times is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(fault), "Times must be positive");
        }

        lock (_gate)
        {
            _faults[prefix] = fault;
        }
    }

    public bool Clear(string prefix)
    {
        lock (_gate)
        {
            return _faults.Remove(prefix);
        }
    }

    public void ClearAll()
    {
        lock (_gate)
        {
            _faults.Clear();
        }
    }

    public IReadOnlyDictionary<string, Fault> Snapshot()
    {
        lock (_gate)
        {
            // The copy can be enumerated after the lock is released, while other calls change the
            // table.
            return new Dictionary<string, Fault>(_faults, StringComparer.Ordinal);
        }
    }

    /// <summary>The fault for this request, counting it against the fault's <see cref="Fault.Times"/>.</summary>
    public Fault? Take(string pathAndQuery)
    {
        lock (_gate)
        {
            string? best = null;
            foreach (var prefix in _faults.Keys)
            {
                if (pathAndQuery.StartsWith(prefix, StringComparison.Ordinal) && (best is null || prefix.Length > best.Length))
                {
                    best = prefix;
                }
            }

            if (best is null)
            {
                return null;
            }

            var fault = _faults[best];
            if (fault.Times is { } n)
            {
                // With Times 2, the first call stores 1 and the second removes the entry; both
                // return the fault as it stood before the countdown.
                if (n <= 1)
                {
                    _faults.Remove(best);
                }
                else
                {
                    _faults[best] = fault with { Times = n - 1 };
                }
            }
            return fault;
        }
    }
}
