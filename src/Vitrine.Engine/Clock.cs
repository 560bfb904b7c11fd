using System.Diagnostics;

namespace Vitrine.Engine;

/// <summary>Frame time source. The host advances it once per frame.</summary>
public abstract class Clock
{
    /// <summary>Duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; protected set; }

    /// <summary>Seconds since the first frame began.</summary>
    public double Time { get; protected set; }

    /// <summary>Number of frames advanced so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Moves the clock to the next frame.</summary>
    public void Advance()
    {
        Step();
        FrameCount++;
    }

    protected abstract void Step();
}

/// <summary>A clock that moves by the same step every frame; used by tests and benchmarks.</summary>
public sealed class FixedClock : Clock
{
    public FixedClock(float step = 1f / 90f) => StepSeconds = step;

    public float StepSeconds { get; set; }

    protected override void Step()
    {
        DeltaTime = StepSeconds;
        Time += StepSeconds;
    }
}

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
