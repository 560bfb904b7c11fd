namespace Vitrine;

/// <summary>
/// Counts the gateways' time-outs per refresh. A gateway that timed out <see cref="Strikes"/>
/// times in a refresh is tried after the others for the rest of it, so a hanging gateway costs
/// a few time-outs, not one per token. Any thread.
/// </summary>
public sealed class GatewayTimeouts
{
    public const int Strikes = 2;

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private int _refresh = int.MinValue;

    public GatewayTimeouts(Log log) => _log = log;

    /// <summary>Notes a time-out of <paramref name="gateway"/> in refresh <paramref name="refresh"/>; an older refresh's is ignored.</summary>
    public void TimedOut(int refresh, string gateway)
    {
        int count;
        lock (_gate)
        {
            Follow(refresh);
            if (refresh != _refresh)
            {
                return;
            }
            count = _counts.GetValueOrDefault(gateway) + 1;
            _counts[gateway] = count;
        }
        if (count == Strikes)
        {
            _log.Warning($"The IPFS gateway {gateway} timed out {Strikes} times; it is tried last for the rest of this refresh");
        }
    }

    /// <summary>True when the gateway is passed over first in refresh <paramref name="refresh"/>.</summary>
    public bool IsSkipped(int refresh, string gateway)
    {
        lock (_gate)
        {
            return refresh == _refresh && _counts.GetValueOrDefault(gateway) >= Strikes;
        }
    }

    /// <summary>The candidates with the skipped gateways moved to the end, each group in its own order.</summary>
    public List<FetchCandidate> Order(int refresh, IReadOnlyList<FetchCandidate> candidates)
    {
        var skipped = candidates.Select(c => c.Gateway != null && IsSkipped(refresh, c.Gateway)).ToList();
        return candidates.Where((_, i) => !skipped[i]).Concat(candidates.Where((_, i) => skipped[i])).ToList();
    }

    private void Follow(int refresh)
    {
        if (refresh > _refresh)
        {
            _refresh = refresh;
            _counts.Clear();
        }
    }
}
