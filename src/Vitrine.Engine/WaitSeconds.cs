namespace Vitrine.Engine;

/// <summary>Waits for a span of frame time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
