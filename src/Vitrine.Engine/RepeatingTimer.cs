namespace Vitrine.Engine;

/// <summary>A repeating timer; fires at most once per frame however long the frame was.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Component owner, Action action, double due, float interval)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Interval = interval;
    }

    public Component Owner { get; }

    internal Action Action { get; }

    internal double Due { get; set; }

    public float Interval { get; }

    public bool IsStopped { get; private set; }

    public void Stop() => IsStopped = true;
}
