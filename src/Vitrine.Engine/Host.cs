using System.Numerics;

namespace Vitrine.Engine;

/// <summary>
/// Drives the app: creation and start steps, then per frame: read input, per-frame steps in
/// registration order, routines, timers, input events to handlers, render.
/// </summary>
public sealed class Host
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _toStart = new();
    private bool _booted;
    private bool _releaseRequested;
    private bool _quit;

    public Host(IPlatform platform, Clock clock)
    {
        Platform = platform;
        Clock = clock;
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Events = new EventSystem(this);
        Root = new Element("Canvas")
        {
            Size = new Vector2(platform.CanvasWidth, platform.CanvasHeight),
            OwnerHost = this,
        };
        Input.CanvasSize = Root.Size;
    }

    public IPlatform Platform { get; }

    public Clock Clock { get; }

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public TimerScheduler Timers { get; }

    public EventSystem Events { get; }

    /// <summary>Worker jobs of the app; cancelled and awaited at <see cref="Shutdown"/>.</summary>
    public BackgroundJobs Jobs { get; } = new();

    /// <summary>How long shutdown waits for worker jobs before it gives up on them.</summary>
    public static readonly TimeSpan ShutdownBound = TimeSpan.FromSeconds(1.5);

    /// <summary>The root screen rectangle: the canvas.</summary>
    public Element Root { get; }

    public Color Background { get; set; } = Color.White;

    /// <summary>Frames per second the app asks for; the real platform paces frames to it.</summary>
    public int TargetFps { get; set; } = 90;

    /// <summary>Raised for every exception a step, routine, timer or handler lets escape.</summary>
    public event Action<Exception, string>? Error;

    /// <summary>Raised every frame after input events reach their handlers, before unused textures are released and the frame is drawn.</summary>
    public event Action? LateStep;

    /// <summary>Raised after each frame has been drawn.</summary>
    public event Action? FrameEnded;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Adds an app component. Before <see cref="Boot"/> it waits for the two start-up phases; after it,
    /// its creation step runs now and its start step at the next frame, as for an element's behaviours.
    /// </summary>
    public T Add<T>(T component)
        where T : Component
    {
        bool fresh = !component.Registered;
        Register(component);
        if (fresh && _booted)
        {
            Safe(component.Awake, component, "creation step");
            _toStart.Add(component);
        }
        return component;
    }

    /// <summary>Runs every creation step, then every start step, in registration order.</summary>
    public void Boot()
    {
        if (_booted)
        {
            throw new InvalidOperationException("the host has already started");
        }
        _booted = true;
        var initial = _components.ToList();
        foreach (var c in initial)
        {
            Safe(c.Awake, c, "creation step");
        }
        foreach (var c in initial)
        {
            StartComponent(c);
        }
    }

    /// <summary>Asks the platform to free textures no element uses, after this frame.</summary>
    public void ReleaseUnusedTextures() => _releaseRequested = true;

    /// <summary>Ends <see cref="RunUntil"/> after the current frame.</summary>
    public void Quit() => _quit = true;

    public bool QuitRequested => _quit || Platform.CloseRequested;

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        Clock.Advance();
        Input.BeginFrame();
        Platform.PollInput(Input);

        StartPending();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Started || c.IsDestroyed || !c.IsActive)
            {
                continue;
            }
            // Called directly, not through Safe: a method group would allocate a delegate per component per frame.
            try
            {
                c.Update();
            }
            catch (Exception ex)
            {
                ReportError(ex, $"per-frame step of {c.GetType().Name}");
            }
        }
        _components.RemoveAll(c => c.IsDestroyed);

        Routines.Tick();
        Timers.Tick();
        Events.Process();
        if (LateStep is { } late)
        {
            SafeInvoke(late, "late step");
        }

        if (_releaseRequested)
        {
            _releaseRequested = false;
            Platform.ReleaseUnusedTextures(Root);
        }
        LayoutWidgets(Root);
        Platform.Render(Root, Background);
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Runs frames, each paced by the platform, until the window closes, <see cref="Quit"/> is
    /// called, the time limit passes or <paramref name="stop"/> holds after a frame; true in the
    /// last case. The host keeps running: the caller shuts it down or goes on.
    /// </summary>
    public bool RunUntil(Func<bool> stop, double? exitAfterSeconds = null)
    {
        while (!QuitRequested)
        {
            RunFrame();
            if (exitAfterSeconds is double limit && Clock.Time >= limit)
            {
                return false;
            }
            if (stop())
            {
                return true;
            }
            Platform.WaitForNextFrame(TargetFps);
        }
        return false;
    }

    /// <summary>
    /// Ends the app's work: every routine stops (its finally blocks run), then worker jobs are
    /// cancelled and awaited, bounded, so nothing writes into the store once the app has closed.
    /// Safe to call more than once.
    /// </summary>
    public bool Shutdown()
    {
        if (Jobs.IsShutDown)
        {
            return Jobs.Count == 0;
        }
        Routines.StopEverything();
        bool ended = Jobs.Shutdown(ShutdownBound);
        if (!ended)
        {
            ReportError(new TimeoutException($"{Jobs.Count} background jobs still ran at shutdown"), "shutdown");
        }
        return ended;
    }

    private static void LayoutWidgets(Element e)
    {
        if (!e.ActiveSelf)
        {
            return;
        }
        e.Scrollbar?.LayoutHandle(e);
        // Indexed, not foreach: an enumerator of the read-only view would be boxed for every element every frame.
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutWidgets(children[i]);
        }
    }

    internal void ReportError(Exception ex, string where)
    {
        if (Error == null)
        {
            Console.Error.WriteLine($"{where}: {ex}");
            return;
        }
        Error(ex, where);
    }

    internal void AttachBehaviours(Element element)
    {
        foreach (var b in element.Behaviours)
        {
            if (!b.Registered)
            {
                Register(b);
                if (_booted)
                {
                    Safe(b.Awake, b, "creation step");
                    _toStart.Add(b);
                }
            }
        }
        foreach (var child in element.Children)
        {
            AttachBehaviours(child);
        }
    }

    private void Register(Component c)
    {
        if (c.Registered)
        {
            return;
        }
        c.Registered = true;
        c.Host = this;
        _components.Add(c);
    }

    private void StartPending()
    {
        if (_toStart.Count == 0)
        {
            return;
        }
        var pending = _toStart.ToList();
        _toStart.Clear();
        foreach (var c in pending)
        {
            if (!c.IsDestroyed)
            {
                StartComponent(c);
            }
        }
    }

    private void StartComponent(Component c)
    {
        if (c.Started)
        {
            return;
        }
        c.Started = true;
        Safe(c.Start, c, "start step");
    }

    private void Safe(Action step, Component c, string what)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            ReportError(ex, $"{what} of {c.GetType().Name}");
        }
    }

    internal void SafeInvoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportError(ex, what);
        }
    }
}
