using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The wide layout's left column: WALLETS (each with its identicon, name or short address and NFT
/// count; "Add wallet") and COLLECTIONS (icon, name, "n held", a show / hide box, drag to reorder;
/// "Add collection"). It owns its elements and only reports what the user did through its events;
/// whoever owns the wallets and collections acts on them and hands it new rows.
/// </summary>
public sealed class Sidebar : Component
{
    public const float Width = 260, RowHeight = 48, TitleHeight = 36, IconSize = 32;
    public const float NameSize = 15, DetailSize = 13, TitleSize = 13;

    // A press that moves this far along the list before its release is a drag, not a click.
    private const float DragStart = 8;

    private readonly float _scale;
    private readonly Element _panel;
    private readonly Element _content;
    private readonly Dictionary<string, Sprite> _identicons = new(StringComparer.Ordinal);
    private readonly List<(Element Row, string Address, float HomeY)> _collectionRows = new();
    private readonly Dictionary<Element, Action> _menus = new();
    private IReadOnlyList<WalletRow> _wallets = [];
    private IReadOnlyList<CollectionRow> _collections = [];
    private float _scroll;
    private float _contentHeight;
    private Element? _addField;
    private (Element Row, string Address, float StartY, int From)? _drag;
    private (string Address, float StartY, Element Row)? _pressed;

    /// <param name="parent">The element the sidebar fills the left of.</param>
    /// <param name="scale">Logical pixels to canvas units.</param>
    public Sidebar(Element parent, float scale)
    {
        _scale = scale;
        float w = Width * scale, h = parent.Size.Y;
        _panel = parent.AddChild("Sidebar", new Vector2((-parent.Size.X / 2) + (w / 2), 0), new Vector2(w, h));
        _panel.Image = new Image { Color = Color.White, RaycastTarget = true };
        var line = _panel.AddChild("SidebarLine", new Vector2((w / 2) - (0.5f * scale), 0), new Vector2(MathF.Max(1, scale), h));
        line.Image = new Image { Color = Theme.Line };
        _content = _panel.AddChild("SidebarContent", Vector2.Zero, new Vector2(w, h));
    }

    /// <summary>The sidebar's own element (tests and the layout read its place).</summary>
    public Element Panel => _panel;

    public event Action<string>? WalletChosen;

    /// <summary>A wallet's menu was asked for (right click or "⋯"), with where to open it (root units).</summary>
    public event Action<string, Vector2>? WalletMenuAsked;

    public event Action<string>? AddWalletSubmitted;

    public event Action<string, bool>? CollectionShownChanged;

    public event Action<string, Vector2>? CollectionMenuAsked;

    /// <summary>A collection was dragged to a new place in the list: its address and the index it now has.</summary>
    public event Action<string, int>? CollectionMoved;

    public event Action<string>? AddCollectionSubmitted;

    /// <summary>The rows to show; the list is built again (a few dozen rows at most).</summary>
    public void Show(IReadOnlyList<WalletRow> wallets, IReadOnlyList<CollectionRow> collections)
    {
        _wallets = wallets;
        _collections = collections;
        Rebuild();
    }

    /// <summary>Opens the inline field of "Add wallet" or "Add collection" and gives it the keyboard.</summary>
    public void OpenAddField(bool wallet) =>
        OpenField(wallet ? "AddWallet" : "AddCollection", "terra1…", "", address =>
        {
            if (address.Length > 0)
            {
                (wallet ? AddWalletSubmitted : AddCollectionSubmitted)?.Invoke(address);
            }
        });

    /// <summary>Opens a field over a wallet's row for its name; Enter keeps it (an empty name forgets it), Esc leaves it.</summary>
    public void OpenRenameField(string address, string? name) =>
        OpenField("Wallet " + address, "Name for this wallet", name ?? "", typed => WalletRenamed?.Invoke(address, typed));

    private void OpenField(string rowName, string placeholder, string initial, Action<string> submitted)
    {
        Rebuild();
        var row = _content.Find(rowName);
        if (row == null)
        {
            return;
        }
        foreach (var c in row.Children)
        {
            c.SetActive(false);
        }
        float s = _scale;
        var field = PopupMenu.Field(row, "AddField", new Vector2(row.Size.X - (16 * s), 36 * s), s, placeholder, DetailSize);
        field.Input!.Text = initial;
        field.Input.Submit += text =>
        {
            CloseAddField();
            submitted(text.Trim());
        };
        _addField = field;
        Host?.Events.Focus(field);
    }

    /// <summary>A wallet was given a name (empty: its name is forgotten).</summary>
    public event Action<string, string>? WalletRenamed;

    /// <summary>"Find my collections" was pressed: the chain is asked which collections the wallet holds.</summary>
    public event Action? FindCollectionsAsked;

    /// <summary>Whether the user is in the middle of something a new list would break (a field, a press or a drag).</summary>
    public bool Busy => AddFieldOpen || _drag != null || _pressed != null;

    /// <summary>Whether an "Add …" field is open.</summary>
    public bool AddFieldOpen => _addField is { IsDestroyed: false };

    public void CloseAddField()
    {
        if (_addField is { IsDestroyed: false })
        {
            _addField = null;
            Rebuild();
        }
    }

    private void Rebuild()
    {
        _addField = null;
        _drag = null;
        _pressed = null;
        foreach (var c in _content.Children.ToList())
        {
            c.Destroy();
        }
        _collectionRows.Clear();
        _menus.Clear();
        float s = _scale, w = _panel.Size.X;
        float y = 8 * s;
        y = Title("WALLETS", y);
        foreach (var wallet in _wallets)
        {
            y = AddWallet(wallet, y);
        }
        y = AddAction("AddWallet", "Add wallet", y, () => OpenAddField(wallet: true));
        y += 12 * s;
        y = Title("COLLECTIONS", y);
        foreach (var c in _collections)
        {
            y = AddCollection(c, y);
        }
        y = AddAction("AddCollection", "Add collection", y, () => OpenAddField(wallet: false));
        y = AddAction("FindCollections", "Find my collections", y, () => FindCollectionsAsked?.Invoke(), "Ask the chain which collections this wallet holds");
        _contentHeight = y + (8 * s);
        _content.Size = new Vector2(w, _panel.Size.Y);
        ApplyScroll();
    }

    /// <summary>A child of the content whose top edge is <paramref name="top"/> units below the sidebar's top.</summary>
    private Element Row(string name, float top, float height)
    {
        float w = _panel.Size.X;
        var e = _content.AddChild(name, new Vector2(0, (_panel.Size.Y / 2) - top - (height / 2)), new Vector2(w - (8 * _scale), height));
        return e;
    }

    private float Title(string text, float top)
    {
        float s = _scale, h = TitleHeight * s;
        var e = Row("Title" + text, top, h);
        var label = e.AddChild("Text", new Vector2(4 * s, -4 * s), new Vector2(e.Size.X - (24 * s), h));
        label.Text = new Text { Value = text, Color = Theme.SecondaryText, FontSize = MathF.Max(13, TitleSize * s), Bold = true, Align = TextAlign.Left };
        return top + h;
    }

    private float AddWallet(WalletRow wallet, float top)
    {
        float s = _scale, h = RowHeight * s;
        var row = Row("Wallet " + wallet.Address, top, h);
        row.Image = new Image
        {
            Color = wallet.Current ? new Color(Theme.Accent.R, Theme.Accent.G, Theme.Accent.B, 0.10f) : Color.White,
            CornerRadius = 6 * s,
            RaycastTarget = true,
        };
        row.Button = new Button { Tooltip = wallet.Address };
        row.Button.Click += () => WalletChosen?.Invoke(wallet.Address);
        if (!_identicons.TryGetValue(wallet.Address, out var icon))
        {
            icon = _identicons[wallet.Address] = Identicon.Make(wallet.Address);
        }
        var pic = row.AddChild("Icon", new Vector2((-row.Size.X / 2) + (8 * s) + (IconSize * s / 2), 0), new Vector2(IconSize * s, IconSize * s));
        pic.Image = new Image { Sprite = icon };
        string shortAddress = wallet.AddressHidden ? "Address hidden" : Abbreviate(wallet.Address);
        string title = wallet.Name ?? shortAddress;
        // The count first: the address is what a cut line loses.
        string detail = Held(wallet.Count, "NFT") + (wallet.Name != null ? " · " + shortAddress : "");
        TwoLines(row, title, detail, wallet.Current ? Theme.Accent : Theme.TextBlack);
        More(row, () => WalletMenuAsked?.Invoke(wallet.Address, MenuPlace(row)));
        return top + h;
    }

    private float AddCollection(CollectionRow c, float top)
    {
        float s = _scale, h = RowHeight * s;
        var row = Row("Collection " + c.Address, top, h);
        row.Image = new Image { Color = Color.White, CornerRadius = 6 * s, RaycastTarget = true };
        row.PointerDown += _ => _pressed = (c.Address, Input.PointerCanvas.Y, row);
        _collectionRows.Add((row, c.Address, row.AnchoredPosition.Y));
        var box = row.AddChild("Shown", new Vector2((-row.Size.X / 2) + (8 * s) + (12 * s), 0), new Vector2(24 * s, 24 * s));
        box.Image = new Image { Sprite = DesktopIcons.Checkbox(c.Shown), RaycastTarget = true };
        box.Button = new Button { Tooltip = c.Shown ? "Shown: click to hide" : "Hidden: click to show" };
        box.Button.Click += () => CollectionShownChanged?.Invoke(c.Address, !c.Shown);
        float iconX = (-row.Size.X / 2) + (40 * s) + (IconSize * s / 2);
        var pic = row.AddChild("Icon", new Vector2(iconX, 0), new Vector2(IconSize * s, IconSize * s));
        pic.Image = c.Icon != null ? new Image { Sprite = c.Icon, CornerRadius = 6 * s } : new Image { Color = Theme.Background, CornerRadius = 6 * s };
        TwoLines(row, c.Name.Length > 0 ? c.Name : Abbreviate(c.Address), Held(c.Held, "held", plain: true), c.Shown ? Theme.TextBlack : Theme.SecondaryText, textLeft: 80);
        More(row, () => CollectionMenuAsked?.Invoke(c.Address, MenuPlace(row)));
        return top + h;
    }

    private int Index(string address)
    {
        for (int i = 0; i < _collections.Count; i++)
        {
            if (_collections[i].Address == address)
            {
                return i;
            }
        }
        return -1;
    }

    private float AddAction(string name, string label, float top, Action act, string? tooltip = null)
    {
        float s = _scale, h = RowHeight * s;
        var row = Row(name, top, h);
        row.Image = new Image { Color = Color.White, CornerRadius = 6 * s, RaycastTarget = true };
        row.Button = new Button { Tooltip = tooltip ?? "" };
        row.Button.Click += act;
        var plus = row.AddChild("Plus", new Vector2((-row.Size.X / 2) + (8 * s) + (12 * s), 0), new Vector2(20 * s, 20 * s));
        plus.Image = new Image { Sprite = DesktopIcons.Plus() };
        var text = row.AddChild("Text", new Vector2(20 * s, 0), new Vector2(row.Size.X - (56 * s), h));
        text.Text = new Text { Value = label, Color = Theme.Accent, FontSize = MathF.Max(13, NameSize * _scale), Align = TextAlign.Left };
        return top + h;
    }

    private void TwoLines(Element row, string title, string detail, Color titleColor, float textLeft = 48)
    {
        float s = _scale;
        float left = textLeft * s, width = row.Size.X - left - (36 * s);
        float x = (-row.Size.X / 2) + left + (width / 2);
        var name = row.AddChild("Name", new Vector2(x, 9 * s), new Vector2(width, 20 * s));
        // One line each, cut with "…" where it would run under the "⋯".
        name.Text = new Text { Value = title, Color = titleColor, FontSize = MathF.Max(13, NameSize * s), Align = TextAlign.Left, WrapLines = 1 };
        var sub = row.AddChild("Detail", new Vector2(x, -10 * s), new Vector2(width, 18 * s));
        sub.Text = new Text { Value = detail, Color = Theme.SecondaryText, FontSize = MathF.Max(13, DetailSize * s), Align = TextAlign.Left, WrapLines = 1 };
    }

    private void More(Element row, Action open)
    {
        float s = _scale;
        var more = row.AddChild("More", new Vector2((row.Size.X / 2) - (18 * s), 0), new Vector2(28 * s, 28 * s));
        more.Image = new Image { Sprite = DesktopIcons.More(), RaycastTarget = true };
        more.Button = new Button { Tooltip = "More" };
        more.Button.Click += open;
        more.Image.Color = FaintMore(row);
        // Right-clicking the row opens the same menu.
        _menus[row] = open;
    }

    /// <summary>Where a row's menu opens: under its "⋯", in root units.</summary>
    private Vector2 MenuPlace(Element row)
    {
        var at = row.WorldTransform().Position;
        return new Vector2(at.X + (row.Size.X / 2) - (28 * _scale), at.Y - (row.Size.Y / 2));
    }

    private static string Abbreviate(string address) => OwnerController.AbbreviatedAddress(address);

    private static string Held(int count, string what, bool plain = false) =>
        plain ? $"{count:N0} {what}" : $"{count:N0} {what}{(count == 1 ? "" : "s")}";

    public override void Update()
    {
        if (_panel.IsDestroyed || !_panel.ActiveInHierarchy)
        {
            return;
        }
        var input = Input;
        if (AddFieldOpen && input.KeysPressed.Contains(Key.Escape))
        {
            CloseAddField();
        }
        var pointer = input.PointerCanvas;
        bool over = _panel.Contains(pointer);
        if (over && input.Wheel != 0 && !input.Control)
        {
            _scroll = Math.Clamp(_scroll - (input.Wheel * RowHeight * _scale), 0, MathF.Max(0, _contentHeight - _panel.Size.Y));
            ApplyScroll();
        }
        ShowMoreOnHover(over ? Host.Events.Hovered : null);
        if (over && input.SecondaryPressed)
        {
            foreach (var (row, open) in _menus)
            {
                if (!row.IsDestroyed && row.ActiveInHierarchy && row.Contains(pointer))
                {
                    open();
                    break;
                }
            }
        }
        Drag(input, pointer);
    }

    // Every row's "⋯" is there for the keyboard's Tab; it is faint but on the row under the pointer and the current wallet's.
    private static Color FaintMore(Element row) => row.Image!.Color != Color.White ? Color.White : Color.White.WithAlpha(0.3f);

    /// <summary>A row's "⋯" shows in full while the pointer is on the row (and always on the current wallet's).</summary>
    private void ShowMoreOnHover(Element? hovered)
    {
        var row = hovered;
        while (row != null && !_menus.ContainsKey(row))
        {
            row = row.Parent;
        }
        foreach (var r in _menus.Keys)
        {
            if (r.Find("More") is { Image: { } more })
            {
                more.Color = r == row ? Color.White : FaintMore(r);
            }
        }
    }

    private void Drag(InputState input, Vector2 pointer)
    {
        if (_pressed is { } p && _drag == null && input.PrimaryDown && MathF.Abs(pointer.Y - p.StartY) > DragStart * _scale)
        {
            _drag = (p.Row, p.Address, p.StartY, Index(p.Address));
            // The lifted row is drawn over its neighbours and no longer counts as a click.
            p.Row.Button = null;
            p.Row.SetAsLastSibling();
        }
        if (_drag is { } d)
        {
            float rowH = RowHeight * _scale;
            int from = d.From;
            int to = Math.Clamp(from - (int)MathF.Round((pointer.Y - d.StartY) / rowH), 0, _collections.Count - 1);
            d.Row.AnchoredPosition = d.Row.AnchoredPosition with { Y = _collectionRows[from].HomeY + (pointer.Y - d.StartY) };
            if (!input.PrimaryDown)
            {
                _drag = null;
                _pressed = null;
                string address = d.Address;
                if (to != from)
                {
                    CollectionMoved?.Invoke(address, to);
                }
                else
                {
                    Rebuild();
                }
            }
            return;
        }
        if (!input.PrimaryDown)
        {
            _pressed = null;
        }
    }

    private void ApplyScroll() => _content.AnchoredPosition = new Vector2(0, _scroll);
}
