using Vitrine.Engine;

namespace Vitrine;

/// <summary>Puts a text on the system clipboard.</summary>
public sealed class CopyToClipboard : AppComponent
{

    public void Copy(string text) => CopyTextToClipboard(text);

    public void CopyTextToClipboard(string textToCopy)
    {
        Host.Platform.SetClipboardText(textToCopy);
        Parts.Log.Info("Text copied to the clipboard: " + textToCopy);
    }
}
