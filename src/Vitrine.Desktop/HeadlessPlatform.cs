using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// A platform without a window: frames run as in the window, input is scripted as on
/// <see cref="NullPlatform"/>, and nothing is rasterised until a screenshot is asked for, which
/// a software renderer then draws by the window's rules.
/// </summary>
public sealed class HeadlessPlatform : NullPlatform
{
    // The frame rate the caret's blink is timed by, as the app's target.
    private const double FramesPerSecond = 90;

    private SkiaText? _text;

    /// <summary>Creates a headless platform with a canvas of <paramref name="width"/> × <paramref name="height"/> units.</summary>
    public HeadlessPlatform(int width, int height)
        : base(width, height)
    {
    }

    /// <summary>Number of frames the host has rendered.</summary>
    private readonly FramePacer _pacer = new();

    public long FramesRendered { get; private set; }

    /// <summary>When true, frames are held to the target rate as in the window (for a headless run of the app).</summary>
    public bool Paced { get; set; }

    public override void WaitForNextFrame(int targetFps)
    {
        if (Paced)
        {
            // Nobody looks at a headless frame's exact moment: sleep the whole wait, spin none of it.
            _pacer.Wait(targetFps, sleepOnly: true);
        }
    }

    /// <summary>Counts the frame; nothing is drawn.</summary>
    public override void Render(Element root, Color background) => FramesRendered++;

    /// <summary>Measures with the fonts the screenshots draw with, so a text field's caret and scrolling match the picture.</summary>
    public override float TextAdvance(string text, float fontSize)
    {
        if (text.Length == 0)
        {
            return 0;
        }
        _text ??= new SkiaText();
        return _text.Advance(text, fontSize, false);
    }

    /// <summary>Draws the scene as it stands and writes it to <paramref name="path"/> as a PNG.</summary>
    public override void SaveScreenshot(Element root, Color background, string path)
    {
        // Fonts are looked up on the first screenshot only, so runs that take none pay nothing.
        _text ??= new SkiaText();
        using var renderer = new SkiaRenderer(new TextCache(_text));
        using var bitmap = renderer.Render(root, background, CanvasWidth, CanvasHeight, FramesRendered / FramesPerSecond);
        PngFile.Write(path, bitmap);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        _text?.Dispose();
        _text = null;
        base.Dispose();
    }
}
