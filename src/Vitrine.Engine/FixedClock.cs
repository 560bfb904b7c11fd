namespace Vitrine.Engine;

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
