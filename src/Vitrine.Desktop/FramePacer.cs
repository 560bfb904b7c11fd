using System.Diagnostics;

namespace Vitrine.Desktop;

/// <summary>Holds frames to a steady rate: sleeps most of the time left, then spins the last stretch for precision.</summary>
internal sealed class FramePacer
{
    // Sleeping can overshoot by about a millisecond; the rest is spun.
    private static readonly long s_spin = Stopwatch.Frequency * 3 / 2000;

    private long _deadline;

    /// <summary>Waits out the frame; <paramref name="sleepOnly"/> gives up the spin's precision for an idle core.</summary>
    public void Wait(int targetFps, bool sleepOnly = false)
    {
        long now = Stopwatch.GetTimestamp();
        if (targetFps <= 0)
        {
            _deadline = now;
            return;
        }
        long period = Stopwatch.Frequency / targetFps;
        _deadline = _deadline == 0 ? now + period : _deadline + period;
        if (_deadline <= now)
        {
            // A late frame starts a new schedule rather than rushing the next frames to catch up.
            _deadline = now;
            return;
        }
        long left = _deadline - now;
        if (sleepOnly)
        {
            Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            return;
        }
        if (left > s_spin)
        {
            Thread.Sleep(TimeSpan.FromTicks((left - s_spin) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        while (Stopwatch.GetTimestamp() < _deadline)
        {
            Thread.SpinWait(32);
        }
    }
}
