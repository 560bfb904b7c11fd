namespace Vitrine;

/// <summary>
/// The cached tokens' details by image path, for search and sort. Entries are made off the app
/// thread (they read the details files); the app thread swaps them in and asks it to order and filter.
/// </summary>
public sealed class TokenIndex
{
    private readonly Dictionary<string, TokenEntry> _entries = new(StringComparer.Ordinal);

    // The last ordering asked for, reused while neither the list nor the order changed, so a keystroke only filters.
    private List<string>? _orderedFrom;
    private TokenSort _orderedBy;
    private int _orderedVersion = -1;
    private List<string> _ordered = new();
    private int _version;

    public int Count => _entries.Count;

    public TokenEntry? Find(string path) => _entries.TryGetValue(path, out var e) ? e : null;

    /// <summary>Reads one token's details; runs on a worker.</summary>
    public static TokenEntry Read(string path, string contract, string collectionName, long firstSeen, Log log) =>
        new(path, contract, collectionName, TokenDetailsFile.Read(path, log), firstSeen);

    public void Put(TokenEntry entry)
    {
        _entries[entry.Path] = entry;
        _version++;
    }

    public void PutAll(IEnumerable<TokenEntry> entries)
    {
        foreach (var e in entries)
        {
            _entries[e.Path] = e;
        }
        _version++;
    }

    /// <summary>Forgets the tokens of a deleted collection.</summary>
    public void RemoveCollection(string contract)
    {
        foreach (var path in _entries.Where(kv => kv.Value.Contract == contract).Select(kv => kv.Key).ToList())
        {
            _entries.Remove(path);
        }
        _version++;
    }

    public void RenameCollection(string contract, string name)
    {
        bool changed = false;
        foreach (var e in _entries.Values)
        {
            if (e.Contract == contract && e.CollectionName != name)
            {
                e.Rename(name);
                changed = true;
            }
        }
        // An unchanged name keeps the laid-out texts: the next keystroke only searches.
        if (changed)
        {
            _version++;
        }
    }

    /// <summary>
    /// The tokens of <paramref name="list"/> (in display order) that match the query, in the chosen
    /// order. A path the index does not know yet is kept in place and matched by nothing but an empty query.
    /// </summary>
    public List<string> Apply(List<string> list, TokenSort sort, TokenQuery query)
    {
        var ordered = Order(list, sort);
        if (query.IsEmpty)
        {
            return ordered.ToList();
        }
        LayOutTexts();
        var matched = new bool[ordered.Count];
        Mark(_keys, _keyStarts, query.Folded, matched, null);
        if (query.Trait != null)
        {
            Mark(_traits, _traitStarts, TraitOpen + query.Trait + TraitValue, matched, query.TraitValue);
        }
        var shown = new List<string>();
        for (int i = 0; i < matched.Length; i++)
        {
            if (matched[i])
            {
                shown.Add(ordered[i]);
            }
        }
        return shown;
    }

    private const char TraitOpen = '\u0003', TraitValue = '\u0002', EntryEnd = '\u0001';

    /// <summary>
    /// Marks the entries whose text in <paramref name="texts"/> holds <paramref name="needle"/>: one
    /// vectorised search through all of them, so a keystroke reads the texts in one sweep of memory.
    /// With <paramref name="value"/>, the text that follows the needle up to the next trait must hold it.
    /// </summary>
    private static void Mark(string texts, int[] starts, string needle, bool[] matched, string? value)
    {
        var all = texts.AsSpan();
        int pos = 0, i = 0;
        while (pos < all.Length)
        {
            int k = all[pos..].IndexOf(needle, StringComparison.Ordinal);
            if (k < 0)
            {
                return;
            }
            int at = pos + k;
            // Matches come in text order: the entry holding this one is found by walking on, not by a search.
            while (i + 1 < starts.Length && starts[i + 1] <= at)
            {
                i++;
            }
            int next = i + 1 < starts.Length ? starts[i + 1] : all.Length;
            if (value == null)
            {
                matched[i] = true;
                pos = next;
                continue;
            }
            var rest = all[(at + needle.Length)..next];
            int stop = rest.IndexOfAny(TraitOpen, EntryEnd);
            if (rest[..(stop < 0 ? rest.Length : stop)].Contains(value, StringComparison.Ordinal))
            {
                matched[i] = true;
                pos = next;
            }
            else
            {
                pos = at + needle.Length;
            }
        }
    }

    // The folded texts of the ordered entries laid end to end, each ended by a control character a query never holds.
    private string _keys = "", _traits = "";
    private int[] _keyStarts = [], _traitStarts = [];

    /// <summary>Lays out the texts for searches of <paramref name="list"/> now, so the first keystroke only searches.</summary>
    public void Prepare(List<string> list, TokenSort sort)
    {
        Order(list, sort);
        LayOutTexts();
    }

    private List<string> Order(List<string> list, TokenSort sort)
    {
        if (ReferenceEquals(list, _orderedFrom) && sort == _orderedBy && _orderedVersion == _version)
        {
            return _ordered;
        }
        _ordered = sort == TokenSort.Collection ? list : Sort(list, sort);
        _orderedFrom = list;
        _orderedBy = sort;
        _orderedVersion = _version;
        _laidOut = false;
        return _ordered;
    }

    /// <summary>The search texts of the ordered list are laid out.</summary>
    private bool _laidOut;

    /// <summary>
    /// Lays out the search texts of the ordered list, once per ordering: a layout of the grid with no
    /// search (every refresh's end) needs none, so it is made by the first search that does.
    /// </summary>
    private void LayOutTexts()
    {
        if (_laidOut)
        {
            return;
        }
        var keys = new System.Text.StringBuilder();
        var traits = new System.Text.StringBuilder();
        _keyStarts = new int[_ordered.Count];
        _traitStarts = new int[_ordered.Count];
        for (int i = 0; i < _ordered.Count; i++)
        {
            _keyStarts[i] = keys.Length;
            _traitStarts[i] = traits.Length;
            if (Find(_ordered[i]) is { } e)
            {
                keys.Append(e.SearchKey);
                for (int t = 0; t + 1 < e.TraitKeys.Length; t += 2)
                {
                    traits.Append(TraitOpen).Append(e.TraitKeys[t]).Append(TraitValue).Append(e.TraitKeys[t + 1]);
                }
            }
            keys.Append(EntryEnd);
            traits.Append(EntryEnd);
        }
        _keys = keys.ToString();
        _traits = traits.ToString();
        _laidOut = true;
    }

    private List<string> Sort(List<string> list, TokenSort sort)
    {
        // Each path keeps its place in the list as the last tie-break, so equal keys stay in collection order.
        var items = list.Select((p, i) => (Path: p, Place: i, Entry: Find(p))).ToArray();
        var collectionPlace = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var it in items)
        {
            if (it.Entry is { } e)
            {
                collectionPlace.TryAdd(e.Contract, it.Place);
            }
        }
        Comparison<(string Path, int Place, TokenEntry? Entry)> compare = sort switch
        {
            TokenSort.Name => (a, b) => CompareNames(a.Entry, b.Entry),
            TokenSort.TokenId => (a, b) => CompareIds(a.Entry, b.Entry),
            TokenSort.Newest => (a, b) => (b.Entry?.FirstSeen ?? long.MinValue).CompareTo(a.Entry?.FirstSeen ?? long.MinValue),
            TokenSort.CollectionThenName => (a, b) =>
            {
                int c = Place(a.Entry).CompareTo(Place(b.Entry));
                return c != 0 ? c : CompareNames(a.Entry, b.Entry);
            },
            _ => (_, _) => 0,
        };
        Array.Sort(items, (a, b) =>
        {
            int c = compare(a, b);
            return c != 0 ? c : a.Place.CompareTo(b.Place);
        });
        return items.Select(it => it.Path).ToList();

        int Place(TokenEntry? e) => e != null && collectionPlace.TryGetValue(e.Contract, out int p) ? p : int.MaxValue;
    }

    /// <summary>Named tokens first, by folded name; equal names by token id.</summary>
    public static int CompareNames(TokenEntry? a, TokenEntry? b)
    {
        bool an = a?.Name != null, bn = b?.Name != null;
        if (an != bn)
        {
            return an ? -1 : 1;
        }
        if (an)
        {
            int c = string.CompareOrdinal(a!.NameKey, b!.NameKey);
            if (c != 0)
            {
                return c;
            }
        }
        return CompareIds(a, b);
    }

    /// <summary>Numeric ids by value, before the others, which go by their text.</summary>
    public static int CompareIds(TokenEntry? a, TokenEntry? b)
    {
        if (a == null || b == null)
        {
            return (a == null).CompareTo(b == null);
        }
        if (a.NumericId is { } x && b.NumericId is { } y)
        {
            return x.CompareTo(y);
        }
        if (a.NumericId.HasValue != b.NumericId.HasValue)
        {
            return a.NumericId.HasValue ? -1 : 1;
        }
        return string.CompareOrdinal(a.TokenId, b.TokenId);
    }
}
