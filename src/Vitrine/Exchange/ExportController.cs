namespace Vitrine;

/// <summary>Shows or clears the text code; confirms a pasted code.</summary>
public sealed class ExportController : AppComponent
{

    /// <summary>Characters per shown line; the code has no white space, so the breaks are only for the eye.</summary>
    public const int LineLength = 30;

    /// <summary>Lines of the code the export board has room for; a longer code shows its start and how long it is.</summary>
    public const int ShownLines = 16;

    /// <summary>The longest code a paste keeps (128 Ki characters, some thousand collections).</summary>
    public const int MaxCodeLength = 128 * 1024;

    private string _shownCode = "";

    public void ExportCodeDisplay()
    {
        _shownCode = Parts.GenerateExportCode.Build();
        Parts.ExportInit.ShowCode(Wrap(_shownCode));
    }

    /// <summary>The code in lines of <see cref="LineLength"/>; past <see cref="ShownLines"/> a last line tells that COPY takes the whole.</summary>
    public static string Wrap(string code)
    {
        int lines = (code.Length + LineLength - 1) / LineLength;
        int shown = lines <= ShownLines ? lines : ShownLines - 1;
        var parts = Enumerable.Range(0, shown).Select(i => code.Substring(i * LineLength, Math.Min(LineLength, code.Length - i * LineLength))).ToList();
        if (shown < lines)
        {
            parts.Add($"… {code.Length:N0} characters in all");
        }
        return string.Join("\n", parts);
    }

    /// <summary>The whole code on the export board, as COPY takes it.</summary>
    public string ShownCode() => _shownCode;

    public void ExportCodeClear()
    {
        _shownCode = "";
        Parts.ExportInit.ShowCode("");
    }

    /// <summary>
    /// The user confirms a pasted code: the panels close to the main screen and the notice says what
    /// the import added, or that the code was not valid.
    /// </summary>
    public void OnButtonClick()
    {
        var ei = Parts.ExportInit;
        string code = ei.PastedCode;
        if (PasteLimit.Refuses(Parts, code))
        {
            return;
        }
        ei.Paste("");
        Parts.ExportInput.ImportToMainScreen(code, "Export code error");
    }
}
