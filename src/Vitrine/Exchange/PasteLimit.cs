namespace Vitrine;

/// <summary>
/// The import field keeps one character more than a code may have, so a paste that was too long
/// is told apart from a code that fits, and refused with a notice that says so.
/// </summary>
public static class PasteLimit
{
    public const string TooLongNotice = "This code is longer than 128 Ki characters";

    /// <summary>What the import field keeps of a paste.</summary>
    public const int FieldLimit = ExportController.MaxCodeLength + 1;

    public static bool IsTooLong(string code) => code.Length > ExportController.MaxCodeLength;

    /// <summary>True (the notice shown, the field cleared) when the confirmed code is longer than a code may be.</summary>
    public static bool Refuses(AppParts parts, string code)
    {
        if (!IsTooLong(code))
        {
            return false;
        }
        parts.Log.Warning($"{TooLongNotice}: a paste of at least {code.Length} characters");
        parts.ExportInit.Paste("");
        parts.BoardInit.NoteError(TooLongNotice);
        return true;
    }
}
