using System.Diagnostics;

namespace Vitrine.Engine;

/// <summary>Wall-clock time; the frame duration is the real time since the previous frame.</summary>
public sealed class RealClock : Clock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private bool _started;

    protected override void Step()
    {
        double now = _watch.Elapsed.TotalSeconds;
        if (!_started)
        {
            _started = true;
            _last = now;
            DeltaTime = 1f / 90f;
        }
        else
        {
            // A stalled frame (debugger, suspend) must not make timers and physics jump wildly.
            DeltaTime = (float)Math.Min(now - _last, 0.25);
        }
        _last = now;
        Time += DeltaTime;
    }
}
