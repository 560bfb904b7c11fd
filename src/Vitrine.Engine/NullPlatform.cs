namespace Vitrine.Engine;

/// <summary>A platform with no window: nothing is drawn, input is scripted.</summary>
public class NullPlatform : IPlatform
{
    private readonly Queue<Action<InputState>> _script = new();

    public NullPlatform(int width, int height)
    {
        CanvasWidth = width;
        CanvasHeight = height;
    }

    public int CanvasWidth { get; private set; }

    public int CanvasHeight { get; private set; }

    public (int Width, int Height)? PendingCanvasSize { get; private set; }

    /// <summary>Acts as a settled window resize to this size.</summary>
    public void RequestCanvasSize(int width, int height) => PendingCanvasSize = (width, height);

    public void ApplyCanvasSize()
    {
        if (PendingCanvasSize is (int w, int h))
        {
            (CanvasWidth, CanvasHeight) = (w, h);
            PendingCanvasSize = null;
        }
    }

    public bool CloseRequested { get; set; }

    public bool Handheld { get; set; }

    public string? Clipboard { get; set; }

    /// <summary>The window's name as last set.</summary>
    public string Title { get; private set; } = "Vitrine";

    public void SetTitle(string title) => Title = title;

    public int ReleaseCount { get; private set; }

    /// <summary>Queues a change to apply to the input of a coming frame, one per frame.</summary>
    public void Enqueue(Action<InputState> frameInput) => _script.Enqueue(frameInput);

    public virtual void PollInput(InputState input)
    {
        input.IsHandheld = Handheld;
        if (_script.Count > 0)
        {
            _script.Dequeue()(input);
        }
    }

    public virtual void Render(Element root, Color background)
    {
    }

    public virtual void ReleaseUnusedTextures(Element root) => ReleaseCount++;

    public virtual void SaveScreenshot(Element root, Color background, string path)
    {
    }

    public string? GetClipboardText() => Clipboard;

    /// <inheritdoc/>
    public virtual float TextAdvance(string text, float fontSize) => text.Length * fontSize * 0.5f;

    public void SetClipboardText(string text) => Clipboard = text;

    public virtual void WaitForNextFrame(int targetFps)
    {
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
