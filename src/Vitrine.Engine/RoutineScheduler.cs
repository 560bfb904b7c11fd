using System.Collections;

namespace Vitrine.Engine;

/// <summary>Advances every routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Host _host;

    internal RoutineScheduler(Host host) => _host = host;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // Like the usual game-loop convention, a routine runs up to its first yield at once.
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    /// <summary>Stops every routine and disposes its iterators at once (shutdown).</summary>
    internal void StopEverything()
    {
        foreach (var r in _routines.ToList())
        {
            r.IsDone = true;
            Dispose(r);
        }
        _routines.Clear();
    }

    /// <summary>
    /// Disposes the iterators a routine still holds, innermost first, so the using and finally
    /// blocks of a stopped routine run as they would for a method that returns.
    /// </summary>
    private void Dispose(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            if (r.Stack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    _host.ReportError(ex, $"routine of {r.Owner.GetType().Name}");
                }
            }
        }
    }

    internal void Tick()
    {
        // Routines started during this tick first run at their start; they resume from the next frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }
            if (r.Owner.IsDestroyed)
            {
                r.IsDone = true;
                continue;
            }
            // A routine resumed earlier in this tick by the end of the one it waited for does not run twice.
            if (r.AdvancedFrame == _host.Clock.FrameCount || !Ready(r))
            {
                continue;
            }
            Advance(r);
        }
        // Stopped routines (by Stop, their owner or an error) let go of their iterators here.
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsDone)
            {
                Dispose(_routines[i]);
            }
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                return _host.Clock.Time >= r.WaitUntil;
            case IPending p:
                return p.IsDone;
            case Routine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        r.AdvancedFrame = _host.Clock.FrameCount;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.IsDone = true;
                // The failed iterator ran its own finally blocks; the ones that called it still hold theirs.
                r.Stack.Pop();
                Dispose(r);
                _host.ReportError(ex, $"routine of {r.Owner.GetType().Name}");
                ResumeWaiters(r);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = null;
                    return;
                case WaitSeconds w:
                    r.Waiting = w;
                    r.WaitUntil = _host.Clock.Time + w.Seconds;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }
                    r.Waiting = other;
                    (other.Waiters ??= new List<Routine>()).Add(r);
                    return;
                case IPending p:
                    if (p.IsDone)
                    {
                        // Still hand over to the next frame, so an answer is handled in frame order.
                        r.Waiting = null;
                        return;
                    }
                    r.Waiting = p;
                    return;
                case Task t:
                    r.Waiting = new TaskPending(t);
                    return;
                default:
                    r.Waiting = null;
                    return;
            }
        }
        r.IsDone = true;
        ResumeWaiters(r);
    }

    /// <summary>A routine waiting for another goes on in the same frame the other one ends, as nested calls would.</summary>
    private void ResumeWaiters(Routine done)
    {
        var waiters = done.Waiters;
        if (waiters == null)
        {
            return;
        }
        done.Waiters = null;
        foreach (var w in waiters)
        {
            if (!w.IsDone && w.Waiting == done && !w.Owner.IsDestroyed)
            {
                Advance(w);
            }
        }
    }
}
