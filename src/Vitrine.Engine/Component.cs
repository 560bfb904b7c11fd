using System.Collections;

namespace Vitrine.Engine;

/// <summary>
/// A unit of app logic driven by the host: a creation step, a start step and a per-frame step.
/// App components are created once; behaviours attached to elements come and go with them.
/// </summary>
public abstract class Component
{
    internal bool Started;
    internal bool Registered;
    private bool _destroyed;

    /// <summary>The host that drives this component; set when it is added.</summary>
    public Host Host { get; internal set; } = null!;

    /// <summary>The element a behaviour is attached to, or null for an app component.</summary>
    public Element? Element { get; internal set; }

    /// <summary>True once the component, or the element it is attached to, has been destroyed.</summary>
    public bool IsDestroyed => _destroyed || (Element?.IsDestroyed ?? false);

    /// <summary>Creation step: runs once, before any start step.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Start step: runs once, before the first per-frame step.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Per-frame step.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Whether the per-frame step runs this frame; a behaviour runs only while its element is shown.</summary>
    public virtual bool IsActive => Element?.ActiveInHierarchy ?? true;

    public Clock Clock => Host.Clock;

    public InputState Input => Host.Input;

    /// <summary>Starts a resumable routine owned by this component; it runs up to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Host.Routines.Start(this, body);

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public RepeatingTimer InvokeRepeating(Action action, float delay, float interval) =>
        Host.Timers.Add(this, action, delay, interval);

    /// <summary>Marks the component destroyed: its routines and timers stop.</summary>
    public void Destroy() => _destroyed = true;

    /// <summary>Copy used when the element this behaviour sits on is cloned from a template.</summary>
    public virtual Component CloneForElement() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        Started = false;
        Registered = false;
        _destroyed = false;
        Element = null;
    }
}
