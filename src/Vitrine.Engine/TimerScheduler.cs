/*
 * Keeps the repeating timers and, on each Tick, fires those due by the host's clock. Add sets the
 * first due time; Tick moves it on, runs the action and finally drops stopped timers.
 */
namespace Vitrine.Engine;

/// <summary>Runs the repeating timers once per frame.</summary>
public sealed class TimerScheduler
{
    private readonly List<RepeatingTimer> _timers = new();
    private readonly Host _host;

    internal TimerScheduler(Host host) => _host = host;

    internal RepeatingTimer Add(Component owner, Action action, float delay, float interval)
    {
        var t = new RepeatingTimer(owner, action, _host.Clock.Time + delay, interval);
        _timers.Add(t);
        return t;
    }

    internal void Tick()
    {
        double now = _host.Clock.Time;
        // The count is fixed up front, so a timer added by an action waits for the next Tick.
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.IsStopped || t.Owner.IsDestroyed)
            {
                t.Stop();
                continue;
            }
            if (now + 1e-9 < t.Due)
            {
                continue;
            }
            // Skip missed periods instead of firing them all in one frame.
            t.Due += t.Interval <= 0 ? 0 : Math.Max(1, Math.Floor((now - t.Due) / t.Interval) + 1) * t.Interval;
            try
            {
                t.Action();
            }
            catch (Exception ex)
            {
                // One failing action does not stop the others, and its timer stays scheduled
                // because Due has already moved.
                _host.ReportError(ex, $"timer of {t.Owner.GetType().Name}");
            }
        }
        _timers.RemoveAll(t => t.IsStopped);
    }
}
