using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Vitrine.Engine;
using Color = Vitrine.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Vitrine.Desktop;

/// <summary>
/// The real platform: a native window through Raylib. The scene is drawn into a render texture of
/// the canvas size, which a resized window shows scaled to fit; mouse positions are mapped back
/// into canvas units. Raylib allows one window per process, so only one instance may exist at a time,
/// and every call must come from the thread that created it.
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    // Text not drawn for this long is evicted, checked at most once a second.
    private const double TextMaxAge = 3;
    private const double TextSweepInterval = 1;

    private static int s_open;

    // A still screen is checked this often; a window in the background or minimised at most this often.
    private const int StillFps = 30;
    private const int BackgroundFps = 10;

    private static readonly HashSet<long> s_none = [];

    private readonly bool _touch;
    private readonly SkiaText _skiaText = new();
    private readonly TextCache _textCache;
    private readonly RaylibRenderer _renderer;
    private readonly MouseTouch _mouseTouch = new();
    private readonly FramePacer _pacer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibInput _input = new();
    private readonly Action _pollWhileWaiting;
    private readonly List<Vitrine.Engine.Texture> _freed = new();
    private readonly HashSet<long> _live = new();
    private double _lastSweep;
    private bool _drawn;
    private MouseCursor _cursor = MouseCursor.Default;
    private long _shownFingerprint;
    private bool _shownOnce;
    private bool _lastFrameStill;
    private (int, int) _shownWindowSize;
    private bool _disposed;
    private RenderTexture2D _target;
    private (int W, int H) _laidOutWindow;
    private (int W, int H) _seenWindow;
    private double _seenWindowSince;
    private WindowPlacement _normal;
    private bool _maximised;
    private double _placementNoted;

    // A resize counts as done once the window size has held this long.
    private const double ResizeSettleSeconds = 0.3;

    /// <summary>
    /// Opens a resizable window whose canvas is <paramref name="width"/> × <paramref name="height"/>
    /// pixels, shown scaled down if the screen is smaller. With <paramref name="touch"/> the mouse acts
    /// as one finger.
    /// </summary>
    public RaylibPlatform(int width, int height, string title = "Vitrine", bool touch = false)
        : this((width, height), title, touch)
    {
    }

    /// <summary>
    /// Opens a resizable window fitted to the screen: with <paramref name="size"/> that canvas (the
    /// window scaled down if it does not fit), else where <paramref name="remembered"/> was, else the
    /// start size <see cref="WindowFit.Place"/> picks for the monitor.
    /// </summary>
    public RaylibPlatform((int Width, int Height)? size, string title = "Vitrine", bool touch = false, WindowPlacement? remembered = null)
    {
        if (size is (int sw, int sh))
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sw);
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sh);
        }
        int width = size?.Width ?? WindowFit.MinWidth, height = size?.Height ?? WindowFit.MinHeight;
        if (Interlocked.Exchange(ref s_open, 1) != 0)
        {
            throw new InvalidOperationException("a Raylib window is already open in this process");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its fitted size, so it does not jump. Always running: a minimised
        // window would otherwise block in the event wait and hold up the refresh and the close.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            s_open = 0;
            throw new InvalidOperationException("could not open a window (is DISPLAY set?)");
        }
        // Esc leaves text fields; it must not close the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(64, 64);

        int monitor = Raylib.GetCurrentMonitor();
        int monitorW = Raylib.GetMonitorWidth(monitor), monitorH = Raylib.GetMonitorHeight(monitor);
        var monitorAt = Raylib.GetMonitorPosition(monitor);
        var area = WindowFit.WorkArea() ?? ((int)monitorAt.X, (int)monitorAt.Y, monitorW, monitorH);
        if (monitorW <= 0 || monitorH <= 0)
        {
            (monitorW, monitorH) = (area.W, area.H);
        }
        var start = monitorW > 0 && monitorH > 0
            ? WindowFit.Place(size, remembered, ((int)monitorAt.X, (int)monitorAt.Y, monitorW, monitorH), area)
            : new WindowFitPlace(width, height, width, height, area.X, area.Y, false);
        (width, height) = (start.CanvasW, start.CanvasH);
        Raylib.SetWindowSize(start.WindowW, start.WindowH);
        Raylib.SetWindowPosition(start.X, start.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _laidOutWindow = _seenWindow = (start.WindowW, start.WindowH);
        _normal = new WindowPlacement(start.X, start.Y, start.WindowW, start.WindowH, false);
        if (start.Maximised)
        {
            Raylib.MaximizeWindow();
        }

        CanvasWidth = width;
        CanvasHeight = height;
        _touch = touch;
        _textCache = new TextCache(_skiaText);
        _renderer = new RaylibRenderer(_textCache);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _pollWhileWaiting = PollEvents;
    }

    /// <inheritdoc/>
    public int CanvasWidth { get; private set; }

    /// <inheritdoc/>
    public int CanvasHeight { get; private set; }

    /// <inheritdoc/>
    public (int Width, int Height)? PendingCanvasSize { get; private set; }

    /// <inheritdoc/>
    public void ApplyCanvasSize()
    {
        if (PendingCanvasSize is not (int w, int h))
        {
            return;
        }
        PendingCanvasSize = null;
        _renderer.Textures.ReleaseAllExcept(s_none);
        Raylib.UnloadRenderTexture(_target);
        CanvasWidth = w;
        CanvasHeight = h;
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _laidOutWindow = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _shownOnce = false;
        _drawn = false;
    }

    /// <inheritdoc/>
    public bool CloseRequested => _disposed || Raylib.WindowShouldClose();

    /// <summary>Textures of the scene's images held on the GPU now (the renderer's own text textures not counted).</summary>
    public int GpuTextureCount => _renderer.Textures.Count;

    /// <summary>Whether the GPU holds a copy of <paramref name="texture"/> now.</summary>
    public bool IsOnGpu(Vitrine.Engine.Texture texture) => _renderer.Textures.Contains(texture.Id);

    /// <summary>How much of the scene's pictures one frame uploads.</summary>
    public UploadBudget Uploads => _renderer.Textures.Budget!;

    /// <summary>Frames actually drawn: a frame that would look like the one before is not drawn again.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames run while the window was minimised or hidden: nothing of them was drawn.</summary>
    public long FramesHidden { get; private set; }

    /// <summary>Frames the host ran, drawn or not.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Rasterised text lines held now, on the GPU and in memory.</summary>
    public int TextLineCount => _textCache.Count;

    /// <inheritdoc/>
    public void PollInput(InputState input)
    {
        WatchWindowSize();
        // Raylib gathered the events when the last frame was presented.
        var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
        var mouse = view.ToCanvas(Raylib.GetMousePosition());
        _input.Fill(input);
        input.PointerHovers = _input.MouseMoved;
        input.MousePosition = mouse;
        input.IsHandheld = _touch;
        input.Touches.Clear();
        // A held button drags as a finger does, on a desktop too: the grid follows and glides, the lifted board moves.
        _mouseTouch.Update(input.Touches, mouse, input.PrimaryDown, input.PrimaryPressed, input.PrimaryReleased);
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            try
            {
                for (int i = 0; i < files.Count; i++)
                {
                    string? path = Marshal.PtrToStringUTF8((nint)files.Paths[i]);
                    if (!string.IsNullOrEmpty(path))
                    {
                        input.DroppedFiles.Add(path);
                    }
                }
            }
            finally
            {
                Raylib.UnloadDroppedFiles(files);
            }
        }
        var cursor = _touch || !input.PointerOverClickable ? MouseCursor.Default : input.PointerOverText ? MouseCursor.IBeam : MouseCursor.PointingHand;
        if (cursor != _cursor)
        {
            _cursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }
        if (_input.TakeFullscreenToggle())
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Reads the window's events now and keeps them for the next frame (Raylib forgets them at its next poll).</summary>
    private void PollEvents()
    {
        if (!_disposed)
        {
            Raylib.PollInputEvents();
            _input.Sample();
        }
    }

    /// <summary>
    /// Where the window is now, to open there next time: a maximised window keeps the place and size it
    /// had before it was maximised, so un-maximising it next run gives that back.
    /// </summary>
    public WindowPlacement Placement
    {
        get
        {
            if (!_disposed)
            {
                NotePlacement();
            }
            return _normal with { Maximised = _maximised };
        }
    }

    private void NotePlacement()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        {
            return;
        }
        _maximised = Raylib.IsWindowMaximized();
        if (!_maximised)
        {
            var at = Raylib.GetWindowPosition();
            _normal = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
    }

    /// <summary>A window that has held a new size for a moment asks for a canvas of that size.</summary>
    private void WatchWindowSize()
    {
        if (Raylib.IsWindowMinimized())
        {
            return;
        }
        // Asking for the position is a round trip to the display server: twice a second is enough.
        if (_clock.Elapsed.TotalSeconds - _placementNoted >= 0.5)
        {
            _placementNoted = _clock.Elapsed.TotalSeconds;
            NotePlacement();
        }
        var now = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        double t = _clock.Elapsed.TotalSeconds;
        if (now != _seenWindow)
        {
            _seenWindow = now;
            _seenWindowSince = t;
            return;
        }
        if (now != _laidOutWindow && now.Item1 > 0 && now.Item2 > 0 && t - _seenWindowSince >= ResizeSettleSeconds)
        {
            PendingCanvasSize = (Math.Max(now.Item1, 64), Math.Max(now.Item2, 64));
        }
    }

    /// <inheritdoc/>
    public void Render(Element root, Color background)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        double now = _clock.Elapsed.TotalSeconds;
        FramesRun++;
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
        {
            // Nobody can see it: no drawing and no uploads, only the input; the restored window draws afresh.
            FramesHidden++;
            _shownOnce = false;
            _lastFrameStill = true;
            Raylib.PollInputEvents();
            return;
        }
        long fingerprint = SceneFingerprint.Of(root, now, background);
        var windowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_shownOnce && fingerprint == _shownFingerprint && windowSize == _shownWindowSize && !Raylib.IsWindowResized())
        {
            // Nothing moved: the window keeps its picture, only the input is gathered.
            _lastFrameStill = true;
            PollEvents();
            return;
        }
        _lastFrameStill = false;
        _shownOnce = true;
        _shownFingerprint = fingerprint;
        _shownWindowSize = windowSize;
        FramesDrawn++;
        _renderer.Render(_target, root, background, now);
        _drawn = true;
        if (_renderer.Textures.Budget is { Deferred: > 0 })
        {
            // Pictures wait for their upload: the next frame draws again though nothing moved.
            _shownOnce = false;
        }

        var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures hold their rows bottom-up; a negative source height turns them upright.
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, CanvasWidth, -CanvasHeight),
            new Rectangle(view.X, view.Y, view.Width, view.Height),
            Vector2.Zero,
            0,
            RlColor.White);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
        // Drawing ended with a poll of the window's events.
        _input.Sample();

        if (now - _lastSweep >= TextSweepInterval)
        {
            _lastSweep = now;
            _freed.Clear();
            _textCache.Evict(now, TextMaxAge, _freed);
            foreach (var t in _freed)
            {
                _renderer.OwnTextures.Release(t.Id);
            }
        }
    }

    /// <inheritdoc/>
    public void ReleaseUnusedTextures(Element root)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _live.Clear();
        CollectTextures(root, _live);
        _renderer.Textures.ReleaseAllExcept(_live);
    }

    /// <summary>Writes the last frame drawn (the canvas, without the window's bars) as a PNG.</summary>
    public void SaveScreenshot(Element root, Color background, string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_drawn)
        {
            _renderer.Render(_target, root, background, _clock.Elapsed.TotalSeconds);
            _drawn = true;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            int w = image.Width, h = image.Height, stride = w * 4;
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            var source = new ReadOnlySpan<byte>(image.Data, stride * h);
            var target = bitmap.GetPixelSpan();
            // GL reads rows bottom-up.
            for (int y = 0; y < h; y++)
            {
                source.Slice((h - 1 - y) * stride, stride).CopyTo(target.Slice(y * stride, stride));
            }
            PngFile.Write(path, bitmap);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public string? GetClipboardText()
    {
        if (_disposed)
        {
            return null;
        }
        sbyte* text = Raylib.GetClipboardText();
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <inheritdoc/>
    public void SetClipboardText(string text)
    {
        if (!_disposed)
        {
            Raylib.SetClipboardText(text);
        }
    }

    /// <inheritdoc/>
    public float TextAdvance(string text, float fontSize) => text.Length == 0 || _disposed ? 0 : _textCache.Advance(text, fontSize, false);

    /// <inheritdoc/>
    public void SetTitle(string title)
    {
        if (!_disposed)
        {
            Raylib.SetWindowTitle(title);
        }
    }

    /// <inheritdoc/>
    public void WaitForNextFrame(int targetFps)
    {
        if (_disposed)
        {
            return;
        }
        var (fps, sleepOnly) = Pace(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), _lastFrameStill, targetFps);
        _pacer.Wait(fps, sleepOnly, _pollWhileWaiting);
    }

    /// <summary>
    /// The rate of the next frame: the app's target while something moves in a focused window, a
    /// slower sleeping check while the screen is still, slower still in the background.
    /// </summary>
    internal static (int Fps, bool SleepOnly) Pace(bool focused, bool minimised, bool still, int targetFps)
    {
        if (!focused || minimised)
        {
            return (Math.Min(targetFps, BackgroundFps), true);
        }
        return still ? (Math.Min(targetFps, StillFps), true) : (targetFps, false);
    }

    /// <summary>Frees the GPU's textures and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        NotePlacement();
        _disposed = true;
        _renderer.Dispose();
        _input.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _skiaText.Dispose();
        s_open = 0;
    }

    /// <summary>Every texture an element of the tree refers to, hidden elements included: they may show again.</summary>
    private static void CollectTextures(Element e, HashSet<long> live)
    {
        if (e.Image is { } image)
        {
            if (image.Texture is { } t)
            {
                live.Add(t.Id);
            }
            if (image.Sprite is { } s)
            {
                live.Add(s.Texture.Id);
            }
        }
        foreach (var c in e.Children)
        {
            CollectTextures(c, live);
        }
    }
}
