using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The wide layout at work: it hands the sidebar its wallets and collections, turns what the user
/// does there and in the top bar into the app's commands (at once, without the portrait layout's
/// mode cycle and APPLY), shows the refresh state in words, and offers Undo after a removal.
/// In a portrait window it has nothing attached and does nothing.
/// </summary>
public sealed class DesktopShell : AppComponent
{
    /// <summary>How long a removal can be undone before it is carried out.</summary>
    public const float UndoSeconds = 5;

    // The sidebar's lists are read again at most this often while something keeps changing them.
    private const float RowsEvery = 0.5f;

    private Sidebar? _sidebar;
    private TopBar? _topBar;
    private Element? _exitFull;
    private Element? _undo;
    private PopupMenu? _menu;
    private bool _awake;
    private bool _rowsDirty = true;
    private double _rowsAt = double.NegativeInfinity;
    private bool _countsDirty = true;
    private double _countedAt = double.NegativeInfinity;

    // While a refresh stores pictures, the counts are read again at most this often.
    private const float CountsEvery = 2;
    private Task<(Dictionary<string, int> Wallets, Dictionary<string, int> Held)>? _counting;
    private Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private Dictionary<string, int> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _icons = new(StringComparer.Ordinal);
    private string _stateShown = "";
    private Removal? _pending;

    private sealed record Removal(string Address, bool Wallet, Action Commit, Action Undo, double Until);

    /// <summary>The wide layout's left column, or null in a portrait window.</summary>
    public Sidebar? Sidebar => _sidebar;

    /// <summary>The wide layout's bar over the grid, or null in a portrait window.</summary>
    public TopBar? TopBar => _topBar;

    /// <summary>The sidebar shows what the store holds now: no count, icon or list change waits to be shown.</summary>
    public bool RowsCurrent => !_rowsDirty && !_countsDirty && _counting == null && _iconLoads == 0;

    private int _iconLoads;

    /// <summary>The menu open now (a wallet's, a collection's, sort, import / export), if any.</summary>
    public PopupMenu? OpenMenu => _menu is { IsOpen: true } ? _menu : null;

    /// <summary>The wallet or collection whose removal waits for its Undo time, or null.</summary>
    public string? PendingRemoval => _pending?.Address;

    /// <summary>Takes a new layout's wide parts (all null in a portrait window); the old layout's go.</summary>
    public void Attach(Sidebar? sidebar, TopBar? topBar, Element? exitFullScreen, Element? undoPill)
    {
        _sidebar?.Destroy();
        _topBar?.Destroy();
        _menu?.Close();
        (_sidebar, _topBar, _exitFull, _undo) = (sidebar, topBar, exitFullScreen, undoPill);
        if (sidebar != null)
        {
            sidebar.WalletChosen += ChooseWallet;
            sidebar.WalletMenuAsked += WalletMenu;
            sidebar.AddWalletSubmitted += address => Parts.OwnerController.OwnerAddressSearcher(address);
            sidebar.WalletRenamed += (address, name) => Parts.WalletNames.Set(address, name);
            sidebar.CollectionShownChanged += (address, shown) =>
            {
                Parts.ShowHideDecision.SetShown(address, shown);
                _rowsDirty = true;
            };
            sidebar.CollectionMenuAsked += CollectionMenu;
            sidebar.CollectionMoved += MoveCollection;
            sidebar.AddCollectionSubmitted += address => Parts.BoardStack.EnterCollection(address);
            sidebar.FindCollectionsAsked += () => Parts.CollectionFinder.OnButtonClick();
        }
        if (topBar != null)
        {
            topBar.ZoomChanged += setting => Parts.GridChangeController.StepColumns(setting - Parts.GridInit.Setting);
            topBar.SortAsked += SortMenu;
            topBar.ImportExportAsked += ExchangeMenu;
            topBar.RefreshAsked += Refresh;
            topBar.FullScreenAsked += () => Parts.Buttons.ScalingButton();
        }
        if (exitFullScreen?.Button is { } exit)
        {
            exit.Click += () => Parts.Buttons.ScalingButton();
        }
        if (undoPill?.Find("UndoButton")?.Button is { } undo)
        {
            undo.Click += UndoRemoval;
        }
        // A removal waiting for its Undo time keeps its pill in the new layout.
        if (_pending is { } waiting)
        {
            ShowUndo(waiting.Wallet);
        }
        if (_awake)
        {
            AddParts();
        }
        _rowsDirty = true;
        _stateShown = "";
        (_shownWallets, _shownCollections) = (null, null);
    }

    public override void Awake()
    {
        _awake = true;
        AddParts();
        Parts.Owner.Changed += (_, _) => (_rowsDirty, _countsDirty) = (true, true);
        Parts.CollectionRegistry.Changed += (_, _) => _rowsDirty = true;
        Parts.WalletNames.Changed += _ => _rowsDirty = true;
        Parts.RefreshCoordinator.StateChanged += (old, now) =>
        {
            _rowsDirty = true;
            // The counts change as pictures are stored: read again when a round ends, and now and then while it runs.
            if ((old.Running && !now.Running) || (now.Running && Clock.Time - _countedAt >= CountsEvery))
            {
                _countsDirty = true;
            }
        };
    }

    private void AddParts()
    {
        if (_sidebar != null)
        {
            Host.Add(_sidebar);
        }
        if (_topBar != null)
        {
            Host.Add(_topBar);
        }
    }

    public override void Update()
    {
        if (_sidebar == null || _topBar == null)
        {
            return;
        }
        var view = Parts.Screen.Value;
        // Full screen and the full views give the whole window to the pictures.
        bool bars = !view.FullScreen && !view.ViewOpen;
        _sidebar.Panel.SetActive(bars);
        _topBar.Bar.SetActive(bars);
        _exitFull?.SetActive(view.FullScreen && !view.ViewOpen);
        if (_menu is { IsOpen: true } && (!bars || Input.KeysPressed.Contains(Key.Escape)))
        {
            Input.KeysPressed.RemoveAll(k => k == Key.Escape);
            _menu.Close();
        }
        CarryOutDueRemoval();
        UpdateCounts();
        // Never under a press: a list built again between press and release would lose the click.
        if (_rowsDirty && !_sidebar.Busy && !Input.PrimaryDown && !Input.PrimaryReleased && Clock.Time - _rowsAt >= RowsEvery)
        {
            ShowRows();
        }
        _topBar.ShowZoom(Parts.GridInit.Setting);
        ShowRefreshState();
    }

    private void UpdateCounts()
    {
        if (_counting is { IsCompleted: true } done)
        {
            _counting = null;
            if (done.IsCompletedSuccessfully)
            {
                (_counts, _held) = done.Result;
                _rowsDirty = true;
            }
        }
        if (_countsDirty && _counting == null)
        {
            _countsDirty = false;
            _countedAt = Clock.Time;
            // Counting reads every wallet's list: off the app thread.
            var owners = Parts.OwnerInit.OwnerAddressList();
            string current = Parts.Owner.Address;
            var paths = Parts.StorePaths;
            _counting = Task.Run(() => Count(paths, owners, current));
        }
    }

    /// <summary>Each wallet's pictures, and the current wallet's by collection.</summary>
    private static (Dictionary<string, int>, Dictionary<string, int>) Count(StorePaths paths, List<string> owners, string current)
    {
        var wallets = owners.Distinct(StringComparer.Ordinal).ToDictionary(o => o, paths.ImageCount, StringComparer.Ordinal);
        var held = new Dictionary<string, int>(StringComparer.Ordinal);
        if (current.Length > 0)
        {
            foreach (var path in paths.ImagePathList(current))
            {
                if (paths.ContractOfImagePath(path) is { } c)
                {
                    held[c] = held.GetValueOrDefault(c) + 1;
                }
            }
        }
        return (wallets, held);
    }

    /// <summary>Reads the wallets and collections into the sidebar's rows.</summary>
    public void ShowRows()
    {
        if (_sidebar == null)
        {
            return;
        }
        _rowsDirty = false;
        _rowsAt = Clock.Time;
        string current = Parts.Owner.Address;
        bool hidden = Parts.OwnerInit.AddressMasked;
        var removing = _pending;
        var wallets = Parts.OwnerInit.OwnerAddressList()
            .Where(o => !(removing is { Wallet: true } && removing.Address == o))
            .Select(o => new WalletRow(o, Parts.WalletNames.Of(o), _counts.GetValueOrDefault(o), o == current, hidden))
            .ToList();
        var registry = Parts.CollectionRegistry;
        var inactive = current == "" ? [] : registry.InactiveContractAddressList(current).ToHashSet(StringComparer.Ordinal);
        var collections = new List<CollectionRow>();
        foreach (var c in registry.ContractAddressList())
        {
            if (removing is { Wallet: false } && removing.Address == c)
            {
                continue;
            }
            // Read again with the rows: a refresh may just have looked the name up.
            string name = _names[c] = Parts.BoardStack.CollectionName(c) ?? "";
            collections.Add(new CollectionRow(c, name, _held.GetValueOrDefault(c), !inactive.Contains(c), Icon(c)));
        }
        if (_shownWallets == null || _shownCollections == null || !wallets.SequenceEqual(_shownWallets) || !collections.SequenceEqual(_shownCollections))
        {
            (_shownWallets, _shownCollections) = (wallets, collections);
            _sidebar.Show(wallets, collections);
        }
    }

    // What the sidebar shows; null until a layout's first rows.
    private List<WalletRow>? _shownWallets;
    private List<CollectionRow>? _shownCollections;

    /// <summary>A collection's icon, loaded on a worker the first time it is asked for; null until then.</summary>
    private Sprite? Icon(string address)
    {
        if (_icons.TryGetValue(address, out var icon))
        {
            return icon;
        }
        _icons[address] = null;
        if (Parts.CollectionRegistry.IconPath(address) is not { Length: > 0 } path)
        {
            _icons.Remove(address);
            return null;
        }
        if (Path.GetExtension(path).Equals(".gif", StringComparison.OrdinalIgnoreCase))
        {
            path = SquareGrid.StillPath(path);
        }
        StartRoutine(LoadIcon(address, path));
        return null;
    }

    private System.Collections.IEnumerator LoadIcon(string address, string path)
    {
        _iconLoads++;
        var load = Host.Jobs.Run(_ => BoardStack.LoadIconTexture(path));
        try
        {
            yield return Engine.Wait.For(load);
        }
        finally
        {
            _iconLoads--;
        }
        if (load.IsCompletedSuccessfully && load.Result is { } texture)
        {
            _icons[address] = new Sprite(texture, "icon " + address);
            _rowsDirty = true;
        }
    }

    // The state and the second the bar's words were made for: a still frame builds no string.
    private RefreshState? _stateSaid;
    private long _secondSaid = -1;

    // Collections' names as the sidebar last read them: the refresh state names one every time it changes.
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    private string NameOf(string address)
    {
        if (!_names.TryGetValue(address, out var name))
        {
            name = _names[address] = Parts.BoardStack.CollectionName(address) ?? "";
        }
        return name.Length > 0 ? name : OwnerController.AbbreviatedAddress(address);
    }

    private void ShowRefreshState()
    {
        var state = Parts.RefreshCoordinator.State;
        long second = (long)Clock.Time;
        if (ReferenceEquals(state, _stateSaid) && second == _secondSaid && _stateShown.Length > 0)
        {
            return;
        }
        (_stateSaid, _secondSaid) = (state, second);
        // Both times on the host clock: only the time between them is said.
        DateTime now = DateTime.UnixEpoch.AddSeconds(Clock.Time);
        DateTime? lastAt = state.LastCompletedAt is { } t ? DateTime.UnixEpoch.AddSeconds(Math.Min(t, Clock.Time)) : null;
        string text = RefreshStateText.Describe(state.Running, state.Collection is { } c ? NameOf(c) : null,
            state.PicturesDone, state.PicturesTotal, lastAt, state.Offline, now);
        if (text == _stateShown)
        {
            return;
        }
        _stateShown = text;
        var look = state.Offline ? RefreshLook.Offline : state.Running ? RefreshLook.Updating : RefreshLook.UpToDate;
        float? progress = state.Running && !state.Offline && state.PicturesTotal > 0 ? (float)state.PicturesDone / state.PicturesTotal : null;
        _topBar!.ShowRefresh(text, look, progress);
    }

    private void ChooseWallet(string address)
    {
        _rowsDirty = true;
        if (address != Parts.Owner.Address)
        {
            Parts.OwnerController.SwitchTo(address);
        }
    }

    private void WalletMenu(string address, Vector2 at)
    {
        bool masked = Parts.OwnerInit.AddressMasked;
        OpenMenuAt(at,
        [
            new MenuItem("Copy address", () => Copy(address)),
            new MenuItem("Update", () => UpdateWallet(address)),
            new MenuItem(masked ? "Show addresses" : "Hide addresses", () => Parts.OwnerAddressHide.OnButtonClick()),
            new MenuItem("Rename…", () => _sidebar?.OpenRenameField(address, Parts.WalletNames.Of(address))),
            new MenuItem("Remove…", () => ConfirmRemoval(at, "Remove this wallet", () => RemoveWallet(address))),
        ]);
    }

    private void CollectionMenu(string address, Vector2 at)
    {
        OpenMenuAt(at,
        [
            new MenuItem("Copy address", () => Copy(address)),
            new MenuItem("Update", () => Parts.RefreshCoordinator.RequestCollection(address, RefreshKind.Contract, lookUpName: true)),
            new MenuItem("Remove…", () => ConfirmRemoval(at, "Remove this collection and its pictures", () => RemoveCollection(address))),
        ]);
    }

    private void SortMenu(Vector2 at)
    {
        var tf = Parts.TokenFinder;
        var items = Enum.GetValues<TokenSort>()
            .Select(sort => new MenuItem((sort == tf.Sort ? "✓ " : "    ") + TokenFinder.SortLabel(sort), () => tf.SetSort(sort)))
            .ToList();
        items.Add(new MenuItem(tf.TileNames ? "Names on tiles: on" : "Names on tiles: off", () => tf.SetTileNames(!tf.TileNames)));
        items.Add(new MenuItem(tf.SectionsOn ? "Sections: on" : "Sections: off", () => tf.SetSections(!tf.SectionsOn)));
        OpenMenuAt(at, items);
    }

    private void ExchangeMenu(Vector2 at)
    {
        var b = Parts.Buttons;
        bool owner = Parts.Owner.IsSet;
        OpenMenuAt(at,
        [
            new MenuItem(Parts.QRCodeReader.HasCamera ? "Paste or scan a code…" : "Paste a code…", () => b.OpenExport(ExportMode.Import)),
            new MenuItem("Open a picture of a QR code…", () => AskForPicture(at)),
            new MenuItem("Export as QR code", () => b.OpenExport(ExportMode.QrCode), owner),
            new MenuItem("Export as text", () => b.OpenExport(ExportMode.Text), owner),
            new MenuItem("Save QR code as PNG", SaveQrPng, owner),
        ]);
    }

    /// <summary>The QR code is made by its panel; saving opens the panel with it and writes the picture.</summary>
    private void SaveQrPng()
    {
        Parts.Buttons.OpenExport(ExportMode.QrCode);
        Desktop<QrPngExport>()?.Save();
    }

    private void AskForPicture(Vector2 at)
    {
        _menu?.Close();
        _menu = PopupMenu.OpenField(Host.Root, at, Scale, "Path of a picture of a QR code (or drop it here)", path =>
        {
            if (path.Length > 0)
            {
                Desktop<DroppedFileImport>()?.Open(path);
            }
        }, Host.Events);
    }

    private float Scale => Parts.Canvas.Desktop?.Scale ?? 1;

    private void OpenMenuAt(Vector2 at, IReadOnlyList<MenuItem> items)
    {
        _menu?.Close();
        _menu = PopupMenu.Open(Host.Root, at, Scale, items, measure: Host.Platform.TextAdvance);
    }

    private void Copy(string address) => Parts.CopyToClipboard.CopyAndSay(address);

    private void UpdateWallet(string address)
    {
        ChooseWallet(address);
        Refresh();
    }

    /// <summary>The refresh control: what F5 does.</summary>
    private void Refresh() => Desktop<DesktopKeys>()?.Refresh();

    /// <summary>One of the desktop's own parts (added beside the app's components).</summary>
    private T? Desktop<T>()
        where T : Component => Host.Components.OfType<T>().FirstOrDefault();


    private void MoveCollection(string address, int to)
    {
        var order = Parts.CollectionRegistry.ContractAddressList();
        if (!order.Remove(address))
        {
            return;
        }
        order.Insert(Math.Clamp(to, 0, order.Count), address);
        Parts.ReorderDecision.SaveOrder(order);
        _rowsDirty = true;
        ShowRows();
    }

    private void ConfirmRemoval(Vector2 at, string label, Action remove) =>
        OpenMenuAt(at, [new MenuItem(label, remove), new MenuItem("Cancel", () => { })]);

    /// <summary>A wallet goes from the list at once and from the store after the Undo time.</summary>
    private void RemoveWallet(string address)
    {
        CarryOutRemoval();
        string before = Parts.Owner.Address;
        if (address == before)
        {
            var others = Parts.OwnerInit.OwnerAddressList().Where(o => o != address).ToList();
            if (others.Count > 0)
            {
                Parts.OwnerController.SwitchTo(others[0]);
            }
        }
        Offer(address, wallet: true,
            commit: () => Parts.OwnerEditDecisionButton.RemoveOwner(address),
            undo: () =>
            {
                if (before == address)
                {
                    Parts.OwnerController.SwitchTo(address);
                }
            });
    }

    /// <summary>A collection is hidden at once and removed with its pictures after the Undo time.</summary>
    private void RemoveCollection(string address)
    {
        CarryOutRemoval();
        string owner = Parts.Owner.Address;
        bool wasShown = owner != "" && !Parts.CollectionRegistry.InactiveContractAddressList(owner).Contains(address);
        if (wasShown)
        {
            Parts.ShowHideDecision.SetShown(address, false);
        }
        Offer(address, wallet: false,
            commit: () =>
            {
                Parts.DeleteDecision.DeleteCollections([address]);
                Parts.DeleteDecision.Redisplay();
            },
            undo: () =>
            {
                if (wasShown && Parts.Owner.Address == owner)
                {
                    Parts.ShowHideDecision.SetShown(address, true);
                }
            });
    }

    private void Offer(string address, bool wallet, Action commit, Action undo)
    {
        _pending = new Removal(address, wallet, commit, undo, Clock.Time + UndoSeconds);
        ShowUndo(wallet);
        _rowsDirty = true;
        ShowRows();
    }

    private void ShowUndo(bool wallet)
    {
        if (_undo?.Find("Text")?.Text is { } text)
        {
            text.Value = wallet ? "Wallet removed" : "Collection removed";
        }
        _undo?.SetActive(true);
    }

    /// <summary>Undo: the removal waiting is dropped and what it changed at once is put back.</summary>
    public void UndoRemoval()
    {
        if (_pending is not { } p)
        {
            return;
        }
        _pending = null;
        _undo?.SetActive(false);
        p.Undo();
        Parts.BoardInit.NoteComment(p.Wallet ? "The wallet is back" : "The collection is back", true, false);
        _rowsDirty = true;
        ShowRows();
    }

    private void CarryOutDueRemoval()
    {
        if (_pending is { } p && Clock.Time >= p.Until)
        {
            CarryOutRemoval();
        }
    }

    /// <summary>Carries out the removal waiting now (its time is up, or another removal follows it).</summary>
    public void CarryOutRemoval()
    {
        if (_pending is not { } p)
        {
            return;
        }
        _pending = null;
        _undo?.SetActive(false);
        p.Commit();
        _rowsDirty = true;
        _countsDirty = true;
    }
}
