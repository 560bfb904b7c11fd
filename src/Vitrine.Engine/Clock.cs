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
