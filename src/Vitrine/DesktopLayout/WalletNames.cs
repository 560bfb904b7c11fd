using System.Globalization;
using System.Text;

namespace Vitrine;

/// <summary>
/// The names a user gives wallets in the sidebar ("Main", "Cold storage"), kept in preferences.json
/// by address. A name is the user's own text: trimmed, one line, at most <see cref="MaxLength"/> text elements.
/// </summary>
public sealed class WalletNames
{
    public const string PreferenceKey = "WalletNames";
    public const int MaxLength = 40;

    private readonly Preferences _preferences;

    public WalletNames(Preferences preferences) => _preferences = preferences;

    /// <summary>Raised after a wallet's name changed, with its address.</summary>
    public event Action<string>? Changed;

    /// <summary>The name given to <paramref name="address"/>, or null.</summary>
    public string? Of(string address) => _preferences.GetTable(PreferenceKey).GetValueOrDefault(address);

    /// <summary>Names <paramref name="address"/>; an empty or blank name removes the name.</summary>
    public void Set(string address, string? name)
    {
        var clean = Clean(name);
        if (clean == Of(address))
        {
            return;
        }
        _preferences.SetTableEntry(PreferenceKey, address, clean);
        Changed?.Invoke(address);
    }

    /// <summary>Forgets the name of a removed wallet.</summary>
    public void Forget(string address) => Set(address, null);

    /// <summary>The name as it is kept: control characters and line breaks become spaces, runs of space one, invisible format marks dropped, cut to the longest allowed.</summary>
    public static string? Clean(string? name)
    {
        if (name == null)
        {
            return null;
        }
        var sb = new StringBuilder(name.Length);
        foreach (var r in name.EnumerateRunes())
        {
            // Direction overrides and other invisible format marks go (they could make a name read as
            // another); the joiners that build emoji and scripts stay.
            if (Rune.GetUnicodeCategory(r) is UnicodeCategory.Format && r.Value is not (0x200C or 0x200D))
            {
                continue;
            }
            if (Rune.IsControl(r) || Rune.IsWhiteSpace(r))
            {
                if (sb.Length > 0 && sb[^1] != ' ')
                {
                    sb.Append(' ');
                }
            }
            else
            {
                sb.Append(r.ToString());
            }
        }
        var text = sb.ToString().Trim();
        if (text.Length == 0)
        {
            return null;
        }
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0, end = 0;
        while (elements.MoveNext() && count < MaxLength)
        {
            count++;
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }
        return text[..end];
    }
}
