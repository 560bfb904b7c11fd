using System.Globalization;
using System.Text;

namespace Vitrine;

/// <summary>
/// A search the user typed, folded once: plain text matches a token's name, id, collection name
/// or any trait value; "trait:value" matches the value of one named trait.
/// </summary>
public sealed class TokenQuery
{
    /// <summary>A longer query can match nothing a token holds; the rest is not folded.</summary>
    public const int MaxLength = 512;

    private TokenQuery(string text, string folded, string? trait, string? traitValue)
    {
        Text = text;
        Folded = folded;
        Trait = trait;
        TraitValue = traitValue;
    }

    public static readonly TokenQuery Empty = new("", "", null, null);

    /// <summary>The text as typed.</summary>
    public string Text { get; }

    /// <summary>The whole text, folded.</summary>
    public string Folded { get; }

    /// <summary>The folded trait name of a "trait:value" query, else null.</summary>
    public string? Trait { get; }

    public string? TraitValue { get; }

    public bool IsEmpty => Folded.Length == 0;

    public static TokenQuery Parse(string? text)
    {
        text ??= "";
        string cut = text.Length > MaxLength ? text[..MaxLength] : text;
        string folded = Fold(cut).Trim();
        if (folded.Length == 0)
        {
            return Empty;
        }
        string? trait = null, value = null;
        int colon = folded.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0 && colon < folded.Length - 1)
        {
            trait = folded[..colon].Trim();
            value = folded[(colon + 1)..].Trim();
            if (trait.Length == 0 || value.Length == 0)
            {
                trait = value = null;
            }
        }
        return new TokenQuery(text, folded, trait, value);
    }

    /// <summary>
    /// The form texts are compared in: accented letters replaced by their base letter, nonspacing
    /// marks and control characters dropped, the rest upper-cased invariantly. Precomposed letters
    /// without a decomposition into marks (a Hangul syllable, a CJK ideograph) stay one letter.
    /// </summary>
    public static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        if (IsPlainAscii(text))
        {
            return text.ToUpperInvariant();
        }
        var table = FoldTable.Base;
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.Control)
            {
                continue;
            }
            // Upper-cased before and after: a base letter's case follows the accented letter's.
            sb.Append(char.ToUpperInvariant(table[char.ToUpperInvariant(c)]));
        }
        return sb.ToString();
    }

    private static bool IsPlainAscii(string text)
    {
        foreach (char c in text)
        {
            if (c is < ' ' or > '~')
            {
                return false;
            }
        }
        return true;
    }
}
