using System.Diagnostics;

namespace Vitrine;

/// <summary>
/// How many downloads may run at once, per host and in all, and how each host's share adapts:
/// a busy answer halves the host's limit and pauses it for its Retry-After (at most
/// <see cref="MaxRetryAfter"/>); the limit creeps back by one after each full round of fast
/// answers, but waits <see cref="ProbeRounds"/> rounds (twice as many after each new busy answer
/// there, up to <see cref="MaxProbeRounds"/>) before it asks for the share that drew the busy answer
/// again, so a host with a fixed rate limit is not met with a pause every second; two time-outs in a row hold the host at <see cref="TimedOutLimit"/> until the next
/// refresh. Not thread-safe: the download queue calls it under its own lock.
/// </summary>
public sealed class HostLimits
{
    /// <summary>Downloads at once against one host unless the settings say otherwise.</summary>
    public const int DefaultPerHost = 16;

    /// <summary>Downloads at once over all hosts.</summary>
    public const int MaxTotal = 24;

    /// <summary>The limit of a host that has timed out twice in a row, for the rest of the refresh.</summary>
    public const int TimedOutLimit = 2;

    /// <summary>How often one download is tried again in a refresh after a busy answer or a time-out.</summary>
    public const int MaxRetries = 2;

    /// <summary>The longest pause a Retry-After can ask for; a longer one would stall the refresh.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromSeconds(60);

    /// <summary>The pause after a busy answer that names no Retry-After.</summary>
    public static readonly TimeSpan BusyPause = TimeSpan.FromSeconds(1);

    /// <summary>Rounds of fast answers before the limit goes back up to the level a host last answered busy at.</summary>
    public const int ProbeRounds = 8;

    /// <summary>The most rounds a host that keeps answering busy at one level is made to wait for it.</summary>
    public const int MaxProbeRounds = 64;

    /// <summary>An answer quicker than this counts toward raising a lowered limit.</summary>
    public static readonly TimeSpan FastAnswer = TimeSpan.FromSeconds(2);

    private readonly Dictionary<string, HostState> _hosts = new(StringComparer.Ordinal);
    private readonly Func<TimeSpan> _now;

    /// <param name="perHost">The most at once on one host (clamped to 1 .. <see cref="MaxTotal"/>).</param>
    /// <param name="now">The clock; a monotonic one by default.</param>
    public HostLimits(int perHost = DefaultPerHost, Func<TimeSpan>? now = null)
    {
        PerHost = Math.Clamp(perHost, 1, MaxTotal);
        long start = Stopwatch.GetTimestamp();
        _now = now ?? (() => Stopwatch.GetElapsedTime(start));
    }

    /// <summary>The ceiling of every host's limit.</summary>
    public int PerHost { get; }

    /// <summary>Downloads running now, over all hosts.</summary>
    public int Running { get; private set; }

    /// <summary>Downloads running now against <paramref name="host"/>.</summary>
    public int RunningOn(string host) => _hosts.TryGetValue(host, out var s) ? s.Running : 0;

    /// <summary>How many may run at once against <paramref name="host"/> now.</summary>
    public int LimitOf(string host) => _hosts.TryGetValue(host, out var s) ? s.Effective : PerHost;

    /// <summary>How long <paramref name="host"/> is still paused for, or zero.</summary>
    public TimeSpan PausedFor(string host) =>
        _hosts.TryGetValue(host, out var s) && s.PausedUntil > _now() ? s.PausedUntil - _now() : TimeSpan.Zero;

    /// <summary>True when one more download may start against <paramref name="host"/>.</summary>
    public bool CanStart(string host)
    {
        if (Running >= MaxTotal)
        {
            return false;
        }
        if (!_hosts.TryGetValue(host, out var s))
        {
            return true;
        }
        return s.Running < s.Effective && s.PausedUntil <= _now();
    }

    /// <summary>Takes a slot on <paramref name="host"/>; hand the ticket back to <see cref="End"/>.</summary>
    public Ticket Start(string host)
    {
        var s = State(host);
        s.Running++;
        Running++;
        return new Ticket(host, s.Round, _now());
    }

    /// <summary>
    /// Frees the ticket's slot and learns from its answer. Returns how long the host is paused
    /// from now (zero when it is not), so the caller can wake the queue when the pause ends.
    /// </summary>
    public TimeSpan End(Ticket ticket, HostAnswer answer, TimeSpan? retryAfter = null)
    {
        var s = State(ticket.Host);
        s.Running--;
        Running--;
        var now = _now();
        if (answer == HostAnswer.Fast && now - ticket.Started > FastAnswer)
        {
            answer = HostAnswer.Slow;
        }
        switch (answer)
        {
            case HostAnswer.Busy:
                s.TimeoutsInRow = 0;
                s.FastInRound = 0;
                // Answers to requests sent before the last halving say nothing new about the lower limit.
                if (ticket.Round == s.Round)
                {
                    // Busy again at the level that was busy before: the next probe of it waits longer.
                    s.Probe = s.BusyAt == s.Limit ? Math.Min(MaxProbeRounds, s.Probe * 2) : ProbeRounds;
                    s.BusyAt = s.Limit;
                    s.Limit = Math.Max(1, s.Limit / 2);
                    s.Round++;
                }
                var wait = retryAfter is { } r ? (r < TimeSpan.Zero ? TimeSpan.Zero : r > MaxRetryAfter ? MaxRetryAfter : r) : BusyPause;
                if (now + wait > s.PausedUntil)
                {
                    s.PausedUntil = now + wait;
                }
                break;
            case HostAnswer.TimedOut:
                s.FastInRound = 0;
                if (++s.TimeoutsInRow >= 2)
                {
                    s.HeldDown = true;
                }
                break;
            case HostAnswer.Fast:
                s.TimeoutsInRow = 0;
                // Only answers to requests sent under the present limit show that it is kept up with.
                if (ticket.Round == s.Round && s.Limit < PerHost && ++s.FastInRound >= s.Limit * (s.Limit + 1 == s.BusyAt ? s.Probe : 1))
                {
                    s.Limit++;
                    s.FastInRound = 0;
                    if (s.Limit > s.BusyAt)
                    {
                        // The share that drew the busy answer is kept up with now: the host has more room again.
                        s.BusyAt = int.MaxValue;
                        s.Probe = ProbeRounds;
                    }
                }
                break;
            default:
                s.TimeoutsInRow = 0;
                s.FastInRound = 0;
                break;
        }
        return s.PausedUntil > now ? s.PausedUntil - now : TimeSpan.Zero;
    }

    /// <summary>A new refresh: every host starts at the full limit again; running downloads and pauses stay.</summary>
    public void NewRefresh()
    {
        foreach (var s in _hosts.Values)
        {
            s.Limit = PerHost;
            s.TimeoutsInRow = 0;
            s.FastInRound = 0;
            s.HeldDown = false;
            s.BusyAt = int.MaxValue;
            s.Probe = ProbeRounds;
            s.Round++;
        }
    }

    private HostState State(string host)
    {
        if (!_hosts.TryGetValue(host, out var s))
        {
            s = new HostState { Limit = PerHost };
            _hosts[host] = s;
        }
        return s;
    }

    /// <summary>A taken slot: its host, the limit's round it was taken in and when.</summary>
    public sealed record Ticket(string Host, int Round, TimeSpan Started);

    private sealed class HostState
    {
        public int Limit;
        public int Running;
        public int Round;
        public int FastInRound;
        public int TimeoutsInRow;
        public bool HeldDown;

        /// <summary>The limit at the last busy answer, until a higher one has been kept up with.</summary>
        public int BusyAt = int.MaxValue;

        /// <summary>Rounds of fast answers before the limit goes back up to <see cref="BusyAt"/>.</summary>
        public int Probe = ProbeRounds;
        public TimeSpan PausedUntil;

        public int Effective => HeldDown ? Math.Min(Limit, TimedOutLimit) : Limit;
    }
}
