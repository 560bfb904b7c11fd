using System.Numerics;

namespace Vitrine;

/// <summary>One cached token as the search sees it: its texts folded once, when it is indexed.</summary>
public sealed class TokenEntry
{
    /// <summary>Separates the texts of <see cref="SearchKey"/>; folding drops it from a query.</summary>
    private const char Gap = '\u0001';

    public TokenEntry(string path, string contract, string collectionName, TokenDetails? details, long firstSeen)
    {
        Path = path;
        Contract = contract;
        TokenId = details?.TokenId ?? "";
        Name = details?.Name is { Length: > 0 } n ? n : null;
        FirstSeen = firstSeen;
        NameKey = TokenQuery.Fold(Name);
        var traits = details?.Traits ?? [];
        TraitKeys = new string[traits.Count * 2];
        for (int i = 0; i < traits.Count; i++)
        {
            TraitKeys[2 * i] = TokenQuery.Fold(traits[i].Trait).Trim();
            TraitKeys[2 * i + 1] = TokenQuery.Fold(traits[i].Value);
        }
        CollectionName = collectionName;
        SearchKey = Key(collectionName);
        NumericId = BigInteger.TryParse(TokenId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    public string Path { get; }

    public string Contract { get; }

    public string TokenId { get; }

    public string? Name { get; }

    public string NameKey { get; }

    public string CollectionName { get; private set; }

    /// <summary>Trait names and values, folded, in pairs.</summary>
    public string[] TraitKeys { get; }

    /// <summary>Name, id, collection name and trait values, folded and joined, so a keystroke tests one string per token.</summary>
    public string SearchKey { get; private set; }

    public BigInteger? NumericId { get; }

    /// <summary>When the refresh first listed the token, in Unix milliseconds.</summary>
    public long FirstSeen { get; }

    /// <summary>The collection was renamed: only its part of the key is folded again.</summary>
    public void Rename(string collectionName)
    {
        CollectionName = collectionName;
        SearchKey = Key(collectionName);
    }

    private string Key(string collectionName)
    {
        var parts = new List<string>(3 + TraitKeys.Length / 2) { NameKey, TokenQuery.Fold(TokenId), TokenQuery.Fold(collectionName) };
        for (int i = 1; i < TraitKeys.Length; i += 2)
        {
            parts.Add(TraitKeys[i]);
        }
        return string.Join(Gap, parts);
    }
}
