using System.Collections;
using System.Globalization;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The grid's search and order: holds the token index (built on a worker from the details files,
/// fed by the refresh as it saves pictures), the typed query and each wallet's chosen order.
/// </summary>
public sealed class TokenFinder : AppComponent
{
    public TokenIndex Index { get; private set; } = new();

    public TokenQuery Query { get; private set; } = TokenQuery.Empty;

    public TokenSort Sort { get; private set; } = TokenSort.Collection;

    /// <summary>The index holds every token stored when it was built.</summary>
    public bool Ready { get; private set; }

    /// <summary>The tokens the grid would show with no search, and how many the search left.</summary>
    public int Total { get; private set; }

    public int Shown { get; private set; }

    /// <summary>The grid's last list before the search, in display order, kept so a keystroke reads no file.</summary>
    private List<string> _base = new();

    private string _sortOwner = "";

    private readonly List<(string Path, string Contract)> _pending = new();
    private bool _reading;

    // Collections deleted while the index was being built: the built index drops them too.
    private readonly List<string> _forgotten = new();
    private readonly Dictionary<string, long> _firstSeen = new(StringComparer.Ordinal);

    /// <summary>The wall clock a first sight is stamped with; only the order of the stamps matters.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public string FirstSeenFilePath() => Parts.StorePaths.MainDirPath() + "FirstSeen.txt";

    public static string SortKey(string owner) => "GridSort." + owner;

    /// <summary>"12 of 1,530" while a search is on; empty otherwise.</summary>
    public string CountText => Query.IsEmpty && OnlyContract == null ? "" :
        Shown.ToString("N0", CultureInfo.InvariantCulture) + " of " + Total.ToString("N0", CultureInfo.InvariantCulture)
        + (OnlyContract is { } c ? " in " + (Parts.BoardStack.CollectionName(c) is { Length: > 0 } n ? n : OwnerController.AbbreviatedAddress(c)) : "");

    public override void Start()
    {
        StartRoutine(Build());
    }

    /// <summary>Back to the grid with only the collection of the open view.</summary>
    public void OnlyShownCollection()
    {
        string? shown = Parts.Screen.Value.Gallery == GalleryView.Group ? Parts.CollectionGroupController.ShownPath : Parts.SingleItemController.ShownPath;
        if (shown is not { Length: > 0 } path || Parts.CollectionRegistry.ExtractContractAddressRegex(path) is not { } contract)
        {
            return;
        }
        Parts.ScrollController.StopScroll();
        Parts.DisplayChangeController.BlackBoardClick();
        OpenSearch();
        OnlyContract = contract;
        Parts.SquareGrid.GridRefilter();
    }

    /// <summary>
    /// The grid's list (last shown first, as the grid takes it) searched and ordered. Called by every
    /// layout of the grid; keeps the list so a new query re-lays out without reading the store.
    /// </summary>
    public List<string> Arrange(List<string> list)
    {
        var display = list.AsEnumerable().Reverse().ToList();
        _base = display;
        LoadSort();
        return ArrangeBase();
    }

    /// <summary>The one collection the grid is narrowed to ("only this collection"), or null.</summary>
    public string? OnlyContract { get; private set; }

    private List<string> ArrangeBase()
    {
        var shown = Index.Apply(_base, Sort, Query);
        if (OnlyContract is { } only)
        {
            shown = shown.Where(p => (Index.Find(p)?.Contract ?? Parts.CollectionRegistry.ExtractContractAddressRegex(p)) == only).ToList();
        }
        Total = _base.Count;
        Shown = shown.Count;
        shown.Reverse();
        return shown;
    }

    /// <summary>The cached list searched again, for a layout that keeps the store as it was.</summary>
    public List<string> Rearrange() => ArrangeBase();

    private void LoadSort()
    {
        string owner = Parts.Owner.Address;
        if (owner == _sortOwner)
        {
            return;
        }
        _sortOwner = owner;
        int stored = Parts.Preferences.GetInt(SortKey(owner));
        Sort = Enum.IsDefined(typeof(TokenSort), stored) ? (TokenSort)stored : TokenSort.Collection;
    }

    public void SetQuery(string? text)
    {
        var query = TokenQuery.Parse(text);
        if (query.Folded == Query.Folded)
        {
            Query = query;
            return;
        }
        Query = query;
        Parts.SquareGrid.GridRefilter();
    }

    public void ClearQuery() => SetQuery("");

    /// <summary>Chooses the order for the current wallet and keeps it in the preferences.</summary>
    public void SetSort(TokenSort sort)
    {
        LoadSort();
        string owner = Parts.Owner.Address;
        if (owner != "")
        {
            Parts.Preferences.SetInt(SortKey(owner), (int)sort);
        }
        if (sort == Sort)
        {
            return;
        }
        Sort = sort;
        Parts.SquareGrid.GridRefilter();
    }

    /// <summary>The next order in the list, for the header's order button.</summary>
    public void NextSort() => SetSort((TokenSort)(((int)Sort + 1) % Enum.GetValues<TokenSort>().Length));

    public static string SortLabel(TokenSort sort) => sort switch
    {
        TokenSort.Name => "Name",
        TokenSort.TokenId => "Token id",
        TokenSort.Newest => "Newest",
        TokenSort.CollectionThenName => "Collection, name",
        _ => "Collection",
    };

    /// <summary>A picture was saved and listed: its details are read on a worker and its first sight is kept.</summary>
    public void Note(string path, string contract)
    {
        if (!_firstSeen.ContainsKey(path))
        {
            long now = Time.GetUtcNow().ToUnixTimeMilliseconds();
            _firstSeen[path] = now;
            AppendFirstSeen(path, now);
        }
        _pending.Add((path, contract));
    }

    /// <summary>A collection was deleted: its tokens leave the index.</summary>
    public void Forget(string contract)
    {
        if (!Ready)
        {
            _forgotten.Add(contract);
        }
        Index.RemoveCollection(contract);
        _pending.RemoveAll(p => p.Contract == contract);
        if (OnlyContract == contract)
        {
            OnlyContract = null;
        }
    }

    private Element? _openButton, _bar;
    private InputField? _field;
    private Text? _count, _order, _names, _sections;
    private (int, int, string, string?) _counted = (-1, -1, "", null);

    public const string TileNamesKey = "TileNames";

    /// <summary>Tiles show their token's name on a dark band at their foot.</summary>
    public bool TileNames => Parts.Preferences.GetInt(TileNamesKey) == 1;

    /// <summary>The smallest text a band holds, in canvas units.</summary>
    public const float MinNameSize = 13;

    public void SetTileNames(bool on)
    {
        Parts.Preferences.SetInt(TileNamesKey, on ? 1 : 0);
        // Only the cells in view have elements: each is labelled again; the others are when they come into view.
        foreach (var cell in Parts.GridInit.LiveCells)
        {
            if (cell.Live is { } e)
            {
                Label(e, cell.Path);
            }
        }
    }

    public const string SectionsKey = "GridSections";

    /// <summary>The setting: a header row above each collection's cells (app-wide, as names on tiles are).</summary>
    public bool SectionsOn => Parts.Preferences.GetInt(SectionsKey) == 1;

    /// <summary>Sections show only in the orders that keep each collection's tokens together.</summary>
    public bool SectionsShown => SectionsOn && Sort is TokenSort.Collection or TokenSort.CollectionThenName;

    /// <summary>Turns the section headers on or off; the grid is laid out again (the fill decodes only what comes near the view).</summary>
    public void SetSections(bool on)
    {
        if (on == SectionsOn)
        {
            return;
        }
        Parts.Preferences.SetInt(SectionsKey, on ? 1 : 0);
        LoadSort();
        if (Sort is TokenSort.Collection or TokenSort.CollectionThenName)
        {
            Parts.SquareGrid.GridRefilter();
        }
    }

    /// <summary>Puts the token's name on the cell's band, or hides the band when names are off or unknown.</summary>
    public void Label(Element cell, string path)
    {
        var band = cell.Find("NameBand");
        string? name = TileNames ? Index.Find(path) is { } e ? e.Name ?? (e.TokenId.Length > 0 ? "#" + e.TokenId : null) : null : null;
        if (name == null)
        {
            band?.SetActive(false);
            return;
        }
        float size = MathF.Max(MinNameSize, cell.Size.X * 0.09f);
        float height = size * 1.6f;
        if (band == null)
        {
            band = cell.AddChild("NameBand", Vector2.Zero, Vector2.Zero);
            band.Image = new Image { Color = Color.Black.WithAlpha(0.6f) };
            var label = band.AddChild("Text", Vector2.Zero, Vector2.Zero);
            label.Text = new Text { Color = Color.White, Align = TextAlign.Left };
        }
        band.SetActive(true);
        band.Size = new Vector2(cell.Size.X, height);
        band.AnchoredPosition = new Vector2(0, (height - cell.Size.Y) / 2);
        var text = band.Find("Text")!;
        float width = cell.Size.X - size;
        text.Size = new Vector2(width, height);
        text.Text!.FontSize = size;
        text.Text.Value = Ellipsize(name, width, size, Host.Platform.TextAdvance);
    }

    /// <summary>The text cut to fit <paramref name="width"/>, ending in an ellipsis when it was cut.</summary>
    public static string Ellipsize(string text, float width, float fontSize, Func<string, float, float> advance)
    {
        text = text.ReplaceLineEndings(" ");
        if (advance(text, fontSize) <= width)
        {
            return text;
        }
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        int lo = 0, hi = elements.Length;
        // The longest run of whole text elements that fits with the ellipsis after it.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (advance(Prefix(mid) + "…", fontSize) <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return Prefix(lo) + "…";

        string Prefix(int count) => count < elements.Length ? text[..elements[count]] : text;
    }

    /// <summary>The search bar is open over the header's logo row.</summary>
    public bool SearchOpen => _docked ? !Query.IsEmpty || OnlyContract != null : _bar is { ActiveSelf: true };

    public void Bind(Element openButton, Element bar, InputField field, Text count, Text order, Text names, Text? sections = null)
    {
        (_openButton, _bar, _field, _count, _order, _names, _sections) = (openButton, bar, field, count, order, names, sections);
        _docked = false;
    }

    /// <summary>The wide layout's search: a field that always shows in the top bar, with its count; the sort and the options live in the bar's menu.</summary>
    public void BindDocked(Element bar, InputField field, Text count)
    {
        (_openButton, _bar, _field, _count, _order, _names, _sections) = (null, bar, field, count, null, null, null);
        _docked = true;
    }

    // The search field sits in the top bar for good: closing the search only clears it.
    private bool _docked;

    public void OpenSearch()
    {
        if (_bar == null)
        {
            return;
        }
        _bar.SetActive(true);
        Parts.HeaderInit.ShowLogo(false);
        Host.Events.Focus(_bar.Find("SearchField"));
    }

    /// <summary>A trait value tapped on the details card: back to the grid, searching for that trait's value.</summary>
    public void FilterByTrait(TokenTrait trait)
    {
        Parts.ScrollController.StopScroll();
        Parts.DisplayChangeController.BlackBoardClick();
        OpenSearch();
        string text = trait.Trait + ":" + trait.Value;
        if (_field != null)
        {
            _field.Text = text;
        }
        else
        {
            SetQuery(text);
        }
    }

    /// <summary>Only one collection's tokens: the group view's title searches for its name.</summary>
    public void FilterByCollection(string collectionName)
    {
        OpenSearch();
        if (_field != null)
        {
            _field.Text = collectionName;
        }
        else
        {
            SetQuery(collectionName);
        }
    }

    /// <summary>Esc: the search is cleared and its bar closed, so the whole grid shows again.</summary>
    public void CloseSearch()
    {
        if (OnlyContract != null)
        {
            OnlyContract = null;
            if (Query.IsEmpty)
            {
                Parts.SquareGrid.GridRefilter();
            }
        }
        if (_field != null)
        {
            _field.Text = "";
        }
        ClearQuery();
        if (_bar != null && !_docked)
        {
            _bar.SetActive(false);
            Parts.HeaderInit.ShowLogo(true);
        }
        if (_docked)
        {
            Host.Events.ClearKeyboardFocus();
        }
    }

    // "/" was typed: the field opens in the next step, so the slash is not typed into it.
    private bool _openAsked;

    public override void Update()
    {
        Place();
        if (_openAsked)
        {
            _openAsked = false;
            OpenSearch();
        }
        else if (!SearchOpen && Host.Events.FocusedInput == null && Input.TypedText.Contains('/', StringComparison.Ordinal)
            && Parts.HeaderInit.HeaderInView && !Parts.Screen.Value.ViewOpen)
        {
            _openAsked = true;
        }
        else if (Input.KeysPressed.Contains(Key.Find) && Parts.HeaderInit.HeaderInView && !Parts.Screen.Value.ViewOpen)
        {
            // Ctrl+F, as in any desktop app: the search field takes the keyboard, its text kept.
            OpenSearch();
        }
        if (_pending.Count > 0 && !_reading && Ready)
        {
            var batch = _pending.ToList();
            _pending.Clear();
            StartRoutine(ReadBatch(batch));
        }
    }

    /// <summary>Keeps the control on the logo row at the header's right, whatever size the header has now.</summary>
    private void Place()
    {
        if (_docked && _count != null)
        {
            ShowCount();
            return;
        }
        if (_openButton == null || _bar == null || _count == null || _order == null)
        {
            return;
        }
        var hi = Parts.HeaderInit;
        float y = hi.HeaderHeight * HeaderInit.LogoRowY;
        float k = _openButton.LocalScale.X;
        _openButton.AnchoredPosition = new Vector2(hi.HeaderWidth * 0.5f - 56 * k, y);
        _openButton.SetActive(!SearchOpen);
        _bar.AnchoredPosition = new Vector2(0, y);
        ShowCount();
        _order.Value = SortLabel(Sort);
        if (_names != null)
        {
            _names.Value = TileNames ? "Names on tiles: on" : "Names on tiles: off";
        }
        if (_sections != null)
        {
            _sections.Value = SectionsOn ? "Sections: on" : "Sections: off";
        }
    }

    // Made again only when what it says changed: a still frame builds no string.
    private void ShowCount()
    {
        var said = (Shown, Total, Query.Folded, OnlyContract);
        if (said != _counted)
        {
            _counted = said;
            _count!.Value = CountText;
        }
    }

    private IEnumerator ReadBatch(List<(string Path, string Contract)> batch)
    {
        _reading = true;
        try
        {
            var names = batch.Select(b => b.Contract).Distinct(StringComparer.Ordinal)
                .ToDictionary(c => c, c => Parts.BoardStack.CollectionName(c) ?? "", StringComparer.Ordinal);
            var seen = batch.ToDictionary(b => b.Path, b => _firstSeen.GetValueOrDefault(b.Path), StringComparer.Ordinal);
            var job = Host.Jobs.Run(_ => batch.Select(b => TokenIndex.Read(b.Path, b.Contract, names[b.Contract], seen[b.Path], Parts.Log)).ToList());
            yield return Engine.Wait.For(job);
            if (job.IsCompletedSuccessfully)
            {
                Index.PutAll(job.Result);
            }
        }
        finally
        {
            _reading = false;
        }
    }

    /// <summary>Reads every stored token's details on a worker, then lays the grid out again if a search or order waits for them.</summary>
    private IEnumerator Build()
    {
        // The grid lays itself out in its own start step, after this one: its list is the one to prepare.
        yield return null;
        while (Parts.SquareGrid.ListPending)
        {
            yield return null;
        }
        var contracts = Parts.CollectionRegistry.ContractAddressList();
        var dirs = contracts.ToDictionary(c => c, c => Parts.StorePaths.ContractDirPath(c), StringComparer.Ordinal);
        var nameFiles = contracts.ToDictionary(c => c, c => Parts.StorePaths.ContractFilePath(c), StringComparer.Ordinal);
        string seenFile = FirstSeenFilePath();
        var paths = Parts.StorePaths;
        // The grid's list of now: a new layout replaces the list, never changes it, so the worker may read it.
        var shownList = _base;
        var sort = Sort;
        var job = Host.Jobs.Run(_ =>
        {
            var seen = ReadFirstSeen(seenFile, paths);
            var entries = new List<TokenEntry>();
            foreach (var c in contracts)
            {
                string name = File.Exists(nameFiles[c]) ? FileOperator.FileRead(nameFiles[c]).FirstOrDefault() ?? "" : "";
                foreach (var file in StorePaths.ListFiles(dirs[c]))
                {
                    if (TokenDetailsFile.IsDetailsFile(file))
                    {
                        continue;
                    }
                    long first = seen.TryGetValue(file, out long s) ? s : LastWrite(file);
                    entries.Add(TokenIndex.Read(file, c, name, first, Parts.Log));
                }
            }
            var index = new TokenIndex();
            index.PutAll(entries);
            index.Prepare(shownList, sort);
            return (index, seen);
        });
        yield return Engine.Wait.For(job);
        if (!job.IsCompletedSuccessfully)
        {
            Parts.Log.Warning("The token index cannot be built: " + job.Exception?.GetBaseException().Message);
            yield break;
        }
        var (built, firstSeen) = job.Result;
        // Tokens noted while the build ran keep the time they were noted.
        foreach (var (p, t) in firstSeen)
        {
            _firstSeen.TryAdd(p, t);
        }
        foreach (var contract in _forgotten)
        {
            built.RemoveCollection(contract);
        }
        _forgotten.Clear();
        Index = built;
        Ready = true;
        if (!Query.IsEmpty || Sort != TokenSort.Collection)
        {
            Parts.SquareGrid.GridRefilter();
        }
    }

    private static long LastWrite(string file)
    {
        try
        {
            return new DateTimeOffset(File.GetLastWriteTimeUtc(file)).ToUnixTimeMilliseconds();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The first-seen lines: a store entry, a tab, Unix milliseconds. A damaged line is skipped.</summary>
    private static Dictionary<string, long> ReadFirstSeen(string file, StorePaths paths)
    {
        var seen = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(file))
        {
            return seen;
        }
        foreach (var line in FileOperator.FileRead(file))
        {
            int tab = line.LastIndexOf('\t');
            if (tab > 0 && long.TryParse(line.AsSpan(tab + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long t)
                && paths.ImagePathFromEntry(line[..tab]) is { } path)
            {
                seen.TryAdd(path, t);
            }
        }
        return seen;
    }

    private void AppendFirstSeen(string path, long time)
    {
        string file = FirstSeenFilePath();
        try
        {
            // One short line per new token; a line torn by a crash is skipped when read.
            File.AppendAllText(file, Parts.StorePaths.ImageEntry(path) + "\t" + time.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Parts.Log.Warning($"The first sight of {path} cannot be kept in {file}: {ex.Message}");
        }
    }
}
