using Vitrine.Engine;

namespace Vitrine;

/// <summary>Puts a text on the system clipboard.</summary>
public sealed class CopyToClipboard : AppComponent
{

    public void Copy(string text) => CopyTextToClipboard(text);

    /// <summary>Copies and says so with what was copied: every copy of an address gets the same feedback.</summary>
    public void CopyAndSay(string text)
    {
        CopyTextToClipboard(text);
        Parts.BoardInit.NoteComment("Copied\n" + text, true, false);
    }

    public void CopyTextToClipboard(string textToCopy)
    {
        Host.Platform.SetClipboardText(textToCopy);
        Parts.Log.Info("Text copied to the clipboard: " + textToCopy);
    }
}
