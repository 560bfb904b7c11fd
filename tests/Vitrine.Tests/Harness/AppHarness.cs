using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests;

/// <summary>
/// The whole app, headless: a temporary data directory, a fixed clock (1/90 s per frame),
/// scripted input, the log captured, and every exception a step lets escape rethrown.
/// </summary>
public sealed class AppHarness : IDisposable
{
    static AppHarness()
    {
        // Apps run side by side, and each one's workers and its node's answers wait on the shared
        // thread pool: with its slow start of new threads, a frame-bounded wait would run out first.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    private readonly List<Exception> _errors = new();
    private readonly Action<LogEntry> _sink;
    private bool _ownsDirectory;

    public AppHarness(string? dataDirectory = null, int width = 540, int height = 960, bool touch = false, Action<AppOptions>? options = null, bool ownsDirectory = false)
    {
        _ownsDirectory = dataDirectory == null || ownsDirectory;
        DataDirectory = dataDirectory ?? NewTempDirectory();
        _sink = e =>
        {
            lock (Logs)
            {
                Logs.Add(e);
            }
        };
        Log = new Log { ConsoleEnabled = false };
        Log.AddSink(_sink);
        // Like every test app, it talks to a closed loopback port unless a test points it at a local node.
        var o = TestApp.Options(DataDirectory, d => (d.Width, d.Height, d.Headless, d.Touch) = (width, height, true, touch));
        options?.Invoke(o);
        Platform = new NullPlatform(width, height) { Handheld = touch };
        Clock = new FixedClock();
#pragma warning disable RS0030 // the harness is where the app is built
        App = VitrineApp.Build(o, Platform, Clock, DataDirectory, host => host.Error += (ex, where) => _errors.Add(new InvalidOperationException(where, ex)), Log);
#pragma warning restore RS0030
        ThrowErrors();
    }

    public string DataDirectory { get; }

    public NullPlatform Platform { get; }

    public FixedClock Clock { get; }

    public VitrineApp App { get; }

    public Host Host => App.Host;

    public AppParts Parts => App.Parts;

    /// <summary>The app's own log: what it holds came from this app alone, so harnesses can run side by side.</summary>
    public Log Log { get; }

    public List<LogEntry> Logs { get; } = new();

    public string StoreRoot => Path.Combine(DataDirectory, VitrineApp.StoreFolder) + "/";

    public static string NewTempDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vitrine-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void RunFrames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.RunFrame();
            ThrowErrors();
        }
    }

    /// <summary>Fills a grid of <paramref name="columns"/> with cells whose pictures never load (the scroller needs only their places), then runs a frame.</summary>
    public void FillPlainGrid(int cells = 120, int columns = 4)
    {
        var gi = Parts.GridInit;
        gi.RestoreColumn(columns);
        gi.ImageSize(columns);
        gi.ImagePosition(columns);
        for (int i = 0; i < cells; i++)
        {
            gi.AddCell("/nowhere/" + i + ".png");
        }
        RunFrames();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>. Waits a little real time per frame so network answers can arrive.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            RunFrames();
            if (i > 10)
            {
                System.Threading.Thread.Sleep(1);
            }
        }
        Assert.Fail($"condition not reached after {maxFrames} frames{(what == null ? "" : ": " + what)}");
    }

    /// <summary>Runs frames until every change asked of the image lists (appends, deletions, sweeps) is written.</summary>
    public void WaitForStore() => RunUntil(() => Parts.ImageLists.Idle, 3000, "the image lists to be written");

    public bool HasLog(string message) => LogLines().Contains(message);

    public List<string> LogLines()
    {
        lock (Logs)
        {
            return Logs.Select(l => l.Message).ToList();
        }
    }

    /// <summary>Screen position (bottom-left origin) of an element's centre.</summary>
    public Vector2 ScreenPoint(Element e) => e.WorldTransform().Position + Host.Root.Size / 2;

    /// <summary>Presses and releases the primary button on the element, over two frames.</summary>
    public void Tap(Element e)
    {
        var at = ScreenPoint(e);
        Press(at);
        Release(at);
    }

    public void Press(Vector2 at)
    {
        Platform.Enqueue(i =>
        {
            i.MousePosition = at;
            i.PrimaryDown = true;
            i.PrimaryPressed = true;
            if (Platform.Handheld)
            {
                i.Touches.Clear();
                i.Touches.Add(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
            }
        });
        RunFrames();
    }

    public void MoveTo(Vector2 at)
    {
        Platform.Enqueue(i =>
        {
            var delta = at - i.MousePosition;
            i.MousePosition = at;
            if (Platform.Handheld && i.Touches.Count > 0)
            {
                i.Touches[0] = new Touch(0, at, delta, TouchPhase.Moved);
            }
        });
        RunFrames();
    }

    /// <summary>Lifts the button (or finger) at a point; a finger reports its last move as it ends, then is gone.</summary>
    public void Release(Vector2 at)
    {
        Platform.Enqueue(i =>
        {
            var delta = at - i.MousePosition;
            i.MousePosition = at;
            i.PrimaryDown = false;
            i.PrimaryReleased = true;
            i.Touches.Clear();
            if (Platform.Handheld)
            {
                i.Touches.Add(new Touch(0, at, delta, TouchPhase.Ended));
            }
        });
        RunFrames();
        if (Platform.Handheld)
        {
            Platform.Enqueue(i => i.Touches.Clear());
            RunFrames();
        }
    }

    public void Type(string text)
    {
        Platform.Enqueue(i => i.TypedText = text);
        RunFrames();
    }

    public void PressKey(Key key)
    {
        Platform.Enqueue(i => i.KeysPressed.Add(key));
        RunFrames();
    }

    private void ThrowErrors()
    {
        if (_errors.Count > 0)
        {
            var all = _errors.ToList();
            _errors.Clear();
            throw all.Count == 1 ? all[0] : new AggregateException(all);
        }
    }

    /// <summary>Hands the data directory over to whoever starts the next app on it.</summary>
    public string ReleaseDirectory()
    {
        _ownsDirectory = false;
        return DataDirectory;
    }

    public void Dispose()
    {
        // As the app's own close does: routines stop and worker jobs end before the store goes away.
        Host.Shutdown();
        Log.RemoveSink(_sink);
        if (_ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
