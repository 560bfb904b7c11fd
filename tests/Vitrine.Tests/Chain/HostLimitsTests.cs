namespace Vitrine.Tests.Chain;

/// <summary>The per-host limits on a hand-turned clock: what a run of answers does to a host's share.</summary>
public class HostLimitsTests
{
    private const string A = "a.example:443";
    private const string B = "b.example:443";

    private TimeSpan _now = TimeSpan.FromHours(1);

    private HostLimits Make(int perHost = HostLimits.DefaultPerHost) => new(perHost, () => _now);

    /// <summary>Fills the host's free slots and returns the tickets.</summary>
    private static List<HostLimits.Ticket> Fill(HostLimits limits, string host)
    {
        var tickets = new List<HostLimits.Ticket>();
        while (limits.CanStart(host))
        {
            tickets.Add(limits.Start(host));
        }
        return tickets;
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    [InlineData(100, HostLimits.MaxTotal)]
    public void A_host_takes_its_limit_and_no_more(int perHost, int expected)
    {
        var limits = Make(perHost);
        Assert.Equal(expected, Fill(limits, A).Count);
        Assert.Equal(expected, limits.RunningOn(A));
    }

    [Fact]
    public void All_hosts_together_take_24_at_most()
    {
        var limits = Make();
        Assert.Equal(16, Fill(limits, A).Count);
        Assert.Equal(8, Fill(limits, B).Count);
        Assert.Equal(HostLimits.MaxTotal, limits.Running);
        Assert.False(limits.CanStart("c.example:443"));
    }

    /// <summary>
    /// A burst of 429s from one round of requests halves the limit once, not once per answer;
    /// the next round's 429 halves it again, down to one and no further.
    /// </summary>
    [Fact]
    public void Busy_answers_halve_the_limit_once_per_round()
    {
        var limits = Make();
        var round = Fill(limits, A);
        foreach (var t in round)
        {
            limits.End(t, HostAnswer.Busy, TimeSpan.Zero);
        }
        Assert.Equal(8, limits.LimitOf(A));
        var expected = new[] { 4, 2, 1, 1 };
        foreach (int e in expected)
        {
            var next = Fill(limits, A);
            foreach (var t in next)
            {
                limits.End(t, HostAnswer.Busy, TimeSpan.Zero);
            }
            Assert.Equal(e, limits.LimitOf(A));
        }
        // The other host is not touched.
        Assert.Equal(16, limits.LimitOf(B));
    }

    /// <summary>After a halving, each round of fast answers raises the limit by one, back to the ceiling and no higher; slow answers do not.</summary>
    [Fact]
    public void Fast_answers_undo_the_back_off_step_by_step()
    {
        var limits = Make();
        limits.End(limits.Start(A), HostAnswer.Busy, TimeSpan.Zero);
        Assert.Equal(8, limits.LimitOf(A));

        // Slow pictures keep the lowered limit.
        for (int i = 0; i < 40; i++)
        {
            var slow = limits.Start(A);
            _now += HostLimits.FastAnswer + TimeSpan.FromSeconds(1);
            limits.End(slow, HostAnswer.Fast);
        }
        Assert.Equal(8, limits.LimitOf(A));

        var seen = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            limits.End(limits.Start(A), HostAnswer.Fast);
            if (seen.Count == 0 || seen[^1] != limits.LimitOf(A))
            {
                seen.Add(limits.LimitOf(A));
            }
        }
        Assert.Equal(Enumerable.Range(8, 9), seen);
    }

    /// <summary>
    /// A host whose rate limit sits at 8: after its busy answer at 9 the limit climbs back to 8 a
    /// round at a time, then stays there for <see cref="HostLimits.ProbeRounds"/> rounds before it
    /// asks for 9 again, twice as long after each further busy answer at 9 (up to the most); once
    /// 9 is kept up with, the climb goes on at the normal pace.
    /// </summary>
    [Fact]
    public void The_level_that_drew_a_busy_answer_is_asked_for_again_only_after_probe_rounds()
    {
        var limits = Make();
        // 16 -> 8 (busy at 16), back up to 9, then busy at 9 -> 4.
        limits.End(limits.Start(A), HostAnswer.Busy, TimeSpan.Zero);
        int FastUntil(Func<int, bool> reached)
        {
            int n = 0;
            while (!reached(limits.LimitOf(A)))
            {
                limits.End(limits.Start(A), HostAnswer.Fast);
                n++;
            }
            return n;
        }
        FastUntil(l => l == 9);
        limits.End(limits.Start(A), HostAnswer.Busy, TimeSpan.Zero);
        Assert.Equal(4, limits.LimitOf(A));

        Assert.Equal(4 + 5 + 6 + 7, FastUntil(l => l == 8));
        Assert.Equal(8 * HostLimits.ProbeRounds, FastUntil(l => l == 9));
        foreach (int rounds in new[] { 16, 32, 64, 64 })
        {
            limits.End(limits.Start(A), HostAnswer.Busy, TimeSpan.Zero);
            Assert.Equal(4, limits.LimitOf(A));
            FastUntil(l => l == 8);
            Assert.Equal(8 * rounds, FastUntil(l => l == 9));
        }
        Assert.Equal(9, FastUntil(l => l == 10));
    }

    [Theory]
    [InlineData(5.0, 5.0)]
    [InlineData(0.0, 0.0)]
    [InlineData(-3.0, 0.0)]
    [InlineData(600.0, 60.0)]
    [InlineData(null, 1.0)]
    public void A_busy_host_is_paused_for_its_retry_after_within_the_bound(double? retryAfter, double pausedSeconds)
    {
        var limits = Make();
        var pause = limits.End(limits.Start(A), HostAnswer.Busy, retryAfter is { } r ? TimeSpan.FromSeconds(r) : null);
        Assert.Equal(TimeSpan.FromSeconds(pausedSeconds), pause);
        Assert.Equal(pausedSeconds > 0, !limits.CanStart(A));
        Assert.True(limits.CanStart(B));
        if (pausedSeconds > 0)
        {
            _now += TimeSpan.FromSeconds(pausedSeconds) - TimeSpan.FromMilliseconds(1);
            Assert.False(limits.CanStart(A));
            _now += TimeSpan.FromMilliseconds(1);
        }
        Assert.True(limits.CanStart(A));
    }

    /// <summary>Only time-outs one after another hold a host at two; an answer between them clears the count; the hold lasts until the next refresh.</summary>
    [Theory]
    [InlineData(new[] { HostAnswer.TimedOut }, 16)]
    [InlineData(new[] { HostAnswer.TimedOut, HostAnswer.Other, HostAnswer.TimedOut }, 16)]
    [InlineData(new[] { HostAnswer.TimedOut, HostAnswer.Fast, HostAnswer.TimedOut }, 16)]
    [InlineData(new[] { HostAnswer.TimedOut, HostAnswer.TimedOut }, 2)]
    [InlineData(new[] { HostAnswer.TimedOut, HostAnswer.TimedOut, HostAnswer.Fast, HostAnswer.Fast, HostAnswer.Fast }, 2)]
    public void Two_time_outs_in_a_row_hold_the_host_at_two(HostAnswer[] answers, int limit)
    {
        var limits = Make();
        foreach (var a in answers)
        {
            limits.End(limits.Start(A), a);
        }
        Assert.Equal(limit, limits.LimitOf(A));
        Assert.Equal(limit, Fill(limits, A).Count);
    }

    [Fact]
    public void A_new_refresh_gives_every_host_its_full_limit_but_keeps_a_pause()
    {
        var limits = Make();
        limits.End(limits.Start(A), HostAnswer.TimedOut);
        limits.End(limits.Start(A), HostAnswer.TimedOut);
        limits.End(limits.Start(B), HostAnswer.Busy, TimeSpan.FromSeconds(30));
        var running = limits.Start(A);
        limits.NewRefresh();
        Assert.Equal(16, limits.LimitOf(A));
        Assert.Equal(16, limits.LimitOf(B));
        Assert.False(limits.CanStart(B));
        // A busy answer to a request of the old refresh does not halve the new refresh's limit.
        limits.End(running, HostAnswer.Busy, TimeSpan.Zero);
        Assert.Equal(16, limits.LimitOf(A));
        Assert.Equal(0, limits.Running);
    }
}
