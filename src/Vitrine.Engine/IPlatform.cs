namespace Vitrine.Engine;

/// <summary>What the host needs from the machine: input, drawing, the clipboard, closing.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>Canvas size in units, fixed until a settled resize is applied and the app laid out anew.</summary>
    int CanvasWidth { get; }

    int CanvasHeight { get; }

    /// <summary>A new canvas size the window asks for after a resize settled; null while none.</summary>
    (int Width, int Height)? PendingCanvasSize => null;

    /// <summary>Takes the pending size as the canvas size, before the app is laid out anew for it.</summary>
    void ApplyCanvasSize()
    {
    }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Fills this frame's input.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the scene graph.</summary>
    void Render(Element root, Color background);

    /// <summary>Frees GPU copies of textures that no element uses any more.</summary>
    void ReleaseUnusedTextures(Element root);

    /// <summary>Writes the last frame drawn to a PNG file.</summary>
    void SaveScreenshot(Element root, Color background, string path);

    string? GetClipboardText();

    /// <summary>Width of a line of text at a font size, in the same units; a rough guess where no fonts are loaded.</summary>
    float TextAdvance(string text, float fontSize) => text.Length * fontSize * 0.5f;

    /// <summary>Names the window (where there is one).</summary>
    void SetTitle(string title)
    {
    }

    void SetClipboardText(string text);

    /// <summary>Waits for the rest of the frame budget (real platforms) or returns at once.</summary>
    void WaitForNextFrame(int targetFps);
}
