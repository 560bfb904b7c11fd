using System.Diagnostics;

namespace Vitrine.Desktop;

/// <summary>Holds frames to a steady rate: sleeps most of the time left, then spins the last stretch for precision.</summary>
internal sealed class FramePacer
{
    // Sleeping can overshoot by about a millisecond; the rest is spun.
    private static readonly long s_spin = Stopwatch.Frequency * 3 / 2000;

    // While sleeping, the window's events are read this often, so a short click is seen in two polls.
    private static readonly long s_pollSlice = Stopwatch.Frequency * 4 / 1000;

    private long _deadline;

    /// <summary>
    /// Waits out the frame; <paramref name="sleepOnly"/> gives up the spin's precision for an idle core.
    /// <paramref name="poll"/>, when given, runs every few milliseconds of the sleep.
    /// </summary>
    public void Wait(int targetFps, bool sleepOnly = false, Action? poll = null)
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
        if (sleepOnly)
        {
            SleepUntil(_deadline, poll);
            return;
        }
        if (_deadline - now > s_spin)
        {
            SleepUntil(_deadline - s_spin, poll);
        }
        while (Stopwatch.GetTimestamp() < _deadline)
        {
            Thread.SpinWait(32);
        }
    }

    private static void SleepUntil(long until, Action? poll)
    {
        long left = until - Stopwatch.GetTimestamp();
        if (poll != null)
        {
            for (; left > s_pollSlice; left = until - Stopwatch.GetTimestamp())
            {
                Sleep(s_pollSlice);
                poll();
            }
        }
        if (left > 0)
        {
            Sleep(left);
        }
    }

    private static void Sleep(long ticks) => Thread.Sleep(TimeSpan.FromTicks(ticks * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
}
