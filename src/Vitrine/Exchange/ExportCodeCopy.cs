/*
 * Copies the export code to the clipboard in text mode only.
 */
namespace Vitrine;

/// <summary>The copy control of the text code.</summary>
public sealed class ExportCodeCopy : AppComponent
{
    public void OnButtonClick()
    {
        if (Parts.Screen.Value.Export != ExportMode.Text)
        {
            return;
        }
        // Takes the unwrapped code; the board's text has line breaks and may be cut short.
        Parts.CopyToClipboard.Copy(Parts.ExportController.ShownCode());
        Parts.BoardInit.NoteComment("Copied", true, false);
    }
}
