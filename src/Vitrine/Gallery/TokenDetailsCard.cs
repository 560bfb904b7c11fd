using System.Numerics;
using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The token details card of the single view: the info control (or the I key) shows the current
/// page's name, collection, token id, description and traits over the lower part of the
/// picture, or in a white column at its right when the view is wide enough for both. The card
/// stays open while swiping and follows the page that becomes current.
/// </summary>
public sealed class TokenDetailsCard : AppComponent
{
    public const string CopiedNotice = "Token ID copied";

    private const float TitleSize = 26;
    private const float DetailSize = 18;
    private const float DescriptionSize = 20;
    private const float RowHeight = 28;

    /// <summary>Height of the name, collection and id lines with the gap under them, in design units.</summary>
    private const float HeadHeight = 36 + 26 + 34 + 12;

    /// <summary>Average advance of a character in em: wraps lines without measuring the font.</summary>
    private const float CharWidthEm = 0.5f;

    /// <summary>Secondary text on white (collection, trait names): 4.5:1 or better.</summary>
    private static readonly Color s_secondary = Color.FromBytes(105, 105, 115);


    /// <summary>The card is asked for; it shows while the single view is open.</summary>
    public bool Open { get; private set; }

    /// <summary>The column's type scale: the card's design sizes at 3/4 suit a 360-pixel column.</summary>
    private const float ColumnScale = 0.75f;

    /// <summary>Whether the details are a column beside the picture: the view is wide enough for both.</summary>
    public bool Beside => Parts.Canvas.CanvasWidth >= DesktopGeometry.DetailsBesideFrom;

    /// <summary>How much of the view's width the details take from the picture now: the column's while it shows, else none.</summary>
    public float ColumnWidth => Beside && Card is { ActiveSelf: true } ? DesktopGeometry.DetailsWidth : 0;

    // Beside the picture the column's shown or hidden state holds from one view to the next; it starts shown.
    private bool _columnWanted = true;

    // The single view was open at the last step: a view opening now takes the column's state.
    private bool _inView;

    private float _cardX;

    /// <summary>Asks for the card; it shows from the next step on, while the single view is open.</summary>
    public void AskOpen() => Open = true;

    /// <summary>First body row shown: the description and traits scroll together.</summary>
    public int FirstRow { get; private set; }

    public Element? InfoButton { get; private set; }
    public Element? Card { get; private set; }

    /// <summary>The card and its button are sized for the canvas: after a new layout they are built again when next shown.</summary>
    public override void LaidOutAgain()
    {
        InfoButton?.Destroy();
        Card?.Destroy();
        (InfoButton, Card, _shownPath) = (null, null, null);
    }

    private readonly List<(string Text, bool Trait, string Value)> _rows = new();
    private readonly List<Element> _rowElements = new();
    private string? _shownPath;
    private TokenDetails? _details;
    private Element? _up;
    private Element? _down;
    private Element? _title;
    private Element? _collection;
    private Element? _tokenId;
    private Element? _head;
    private float _bottom;
    private float _maxHeight;
    private float _scale = 1;
    private int _visibleRows;

    /// <summary>The details shown now, or null while the card is hidden.</summary>
    public TokenDetails? ShownDetails => Card is { ActiveSelf: true } ? _details : null;

    /// <summary>Every text on the card, in order: title, collection, token id, then the body rows.</summary>
    public IEnumerable<string> ShownTexts()
    {
        if (Card is not { ActiveSelf: true })
        {
            yield break;
        }
        foreach (var e in new[] { _title, _collection, _tokenId })
        {
            if (e?.Text is { } t)
            {
                yield return t.Value;
            }
        }
        foreach (var row in _rowElements)
        {
            foreach (var t in new[] { row, row.Find("Value") })
            {
                if (t?.Text is { Value.Length: > 0 } text)
                {
                    yield return text.Value;
                }
            }
        }
    }

    public void Toggle()
    {
        Open = !Open;
        RememberColumn();
        _shownPath = null;
        Apply(typed: false);
    }

    public override void Update() => Apply(typed: true);

    /// <summary>Shows or hides the control and the card for the view's state; <paramref name="typed"/> lets this frame's I key toggle.</summary>
    private void Apply(bool typed)
    {
        var sic = Parts.SingleItemController;
        bool viewOpen = Parts.Screen.Value.Gallery == GalleryView.Single && sic.PageCount > 0;
        if (!viewOpen)
        {
            // Leaving the single view closes the card; the next view starts without it, or beside the picture as the column was left.
            Open = false;
            _inView = false;
            _shownPath = null;
            InfoButton?.SetActive(false);
            Card?.SetActive(false);
            return;
        }
        Build();
        if (!_inView)
        {
            _inView = true;
            Open |= Beside && _columnWanted;
        }
        if (typed && Host.Events.FocusedInput == null && Input.TypedText.Contains('i', StringComparison.OrdinalIgnoreCase))
        {
            Open = !Open;
            RememberColumn();
        }
        InfoButton!.SetActive(true);
        if (!Open)
        {
            Card!.SetActive(false);
            PlaceInfoButton();
            InfoButton.SetAsLastSibling();
            return;
        }
        string path = sic.PagePath(0);
        if (path != _shownPath)
        {
            Show(path);
        }
        Card!.SetActive(true);
        PlaceInfoButton();
        // Pages made while swiping are appended to the root: the card and its control stay above them.
        Card.SetAsLastSibling();
        InfoButton.SetAsLastSibling();
    }

    private void RememberColumn()
    {
        if (Beside)
        {
            _columnWanted = Open;
        }
    }

    /// <summary>The info control sits at the picture's lower right: left of the column while it shows.</summary>
    private void PlaceInfoButton()
    {
        float w = Parts.Canvas.CanvasWidth, h = Parts.Canvas.CanvasHeight;
        float s = Math.Min(w / 720f, h / 1280f);
        InfoButton!.AnchoredPosition = new Vector2(w / 2 - ColumnWidth - 52 * s, -h / 2 + 52 * s);
    }

    /// <summary>Fills the card with the stored details of the image at <paramref name="path"/>.</summary>
    private void Show(string path)
    {
        _shownPath = path;
        FirstRow = 0;
        _details = TokenDetailsFile.Read(path, Parts.Log);
        string contract = Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "";
        string collection = Parts.BoardStack.CollectionName(contract) is { Length: > 0 } name ? name : contract;
        _title!.Text!.Value = _details?.Title ?? "#?";
        _collection!.Text!.Value = collection;
        _tokenId!.Text!.Value = _details is { TokenId.Length: > 0 } d ? "Token ID " + d.TokenId : "Token ID unknown";
        _rows.Clear();
        float width = Card!.Size.X / _scale - 2 * Theme.PanelPadding - 56;
        if (_details == null)
        {
            _rows.Add(("No details are stored for this picture.", false, ""));
        }
        else
        {
            if (_details.Description is { Length: > 0 } description)
            {
                foreach (var line in Wrap(description, width, DescriptionSize))
                {
                    _rows.Add((line, false, ""));
                }
                _rows.Add(("", false, ""));
            }
            foreach (var t in _details.Traits)
            {
                _rows.Add((Clip(t.Trait, width * 0.42f, DetailSize), true, Clip(t.Value, width * 0.55f, DetailSize)));
            }
        }
        // The card is as tall as what it shows, up to its largest size; its bottom stays put.
        float s = _scale;
        // The column beside the picture is always the view's full height.
        float height = Beside ? _maxHeight : Math.Min(_maxHeight, (2 * Theme.PanelPadding + HeadHeight + Math.Max(1, _rows.Count) * RowHeight) * s);
        Card.Size = new Vector2(Card.Size.X, height);
        Card.AnchoredPosition = new Vector2(_cardX, _bottom + height / 2);
        _head!.AnchoredPosition = new Vector2(0, height / 2);
        Layout();
    }

    /// <summary>Rows a wheel notch scrolls the body, as a desktop list scrolls.</summary>
    private const int RowsPerNotch = 3;

    /// <summary>A wheel turned over the shown card scrolls its body (away from the user: back up); returns whether the card took it.</summary>
    public bool TakeWheel(Vector2 pointer, float notches)
    {
        if (Card is not { ActiveInHierarchy: true } card || notches == 0)
        {
            return false;
        }
        var at = card.WorldTransform().Position;
        var half = card.Size / 2;
        if (MathF.Abs(pointer.X - at.X) > half.X || MathF.Abs(pointer.Y - at.Y) > half.Y)
        {
            return false;
        }
        Scroll((int)MathF.Round(-notches * RowsPerNotch));
        return true;
    }

    private void Scroll(int rows)
    {
        int last = Math.Max(0, _rows.Count - _visibleRows);
        int next = Math.Clamp(FirstRow + rows, 0, last);
        if (next != FirstRow)
        {
            FirstRow = next;
            Layout();
        }
    }

    /// <summary>Places the visible body rows and shows the scroll arrows when the body is longer than its window.</summary>
    private void Layout()
    {
        foreach (var e in _rowElements)
        {
            e.Destroy();
        }
        _rowElements.Clear();
        float s = _scale;
        float top = Card!.Size.Y / 2 - (Theme.PanelPadding + HeadHeight) * s;
        float bottom = -Card.Size.Y / 2 + Theme.PanelPadding * s;
        _visibleRows = Math.Max(1, (int)((top - bottom) / (RowHeight * s)));
        float left = -Card.Size.X / 2 + Theme.PanelPadding * s;
        float bodyWidth = Card.Size.X - 2 * Theme.PanelPadding * s - 56 * s;
        for (int i = 0; i < _visibleRows && FirstRow + i < _rows.Count; i++)
        {
            var (text, trait, value) = _rows[FirstRow + i];
            float y = top - (i + 0.5f) * RowHeight * s;
            var row = Card.AddChild("Row", new Vector2(left + bodyWidth / 2, y), new Vector2(bodyWidth, RowHeight * s));
            row.Text = new Text
            {
                Value = text,
                Color = trait ? s_secondary : Theme.TextBlack,
                FontSize = (trait ? DetailSize : DescriptionSize) * s,
                // A description written right to left starts at the right edge, as its writer reads it.
                Align = !trait && StartsRightToLeft(text) ? TextAlign.Right : TextAlign.Left,
            };
            if (trait)
            {
                var v = row.AddChild("Value", new Vector2(bodyWidth * 0.22f, 0), new Vector2(bodyWidth * 0.56f, RowHeight * s));
                v.Text = new Text { Value = value, Color = Theme.Accent, FontSize = DetailSize * s, Align = TextAlign.Left };
                // The value is a link: the grid shows the tokens that share it. Trait rows come last.
                var linked = _details!.Traits[FirstRow + i - (_rows.Count - _details.Traits.Count)];
                v.Image = new Image { Color = Color.Clear, RaycastTarget = true };
                v.Button = new Button();
                v.Button.Click += () => Parts.TokenFinder.FilterByTrait(linked);
            }
            _rowElements.Add(row);
        }
        bool scrolls = _rows.Count > _visibleRows;
        _up!.SetActive(scrolls && FirstRow > 0);
        _down!.SetActive(scrolls && FirstRow + _visibleRows < _rows.Count);
        _up.AnchoredPosition = new Vector2(Card.Size.X / 2 - (Theme.PanelPadding + 20) * s, top - 20 * s);
        _down.AnchoredPosition = new Vector2(Card.Size.X / 2 - (Theme.PanelPadding + 20) * s, bottom + 20 * s);
    }

    /// <summary>Makes the info control and the card once, at the size of the canvas.</summary>
    private void Build()
    {
        if (Card != null && !Card.IsDestroyed)
        {
            return;
        }
        float w = Parts.Canvas.CanvasWidth, h = Parts.Canvas.CanvasHeight;
        float s = Math.Min(w / 720f, h / 1280f);
        bool beside = Beside;
        var root = Host.Root;

        InfoButton = root.AddChild("InfoButton", new Vector2(w / 2 - 52 * s, -h / 2 + 52 * s), new Vector2(64 * s, 64 * s));
        InfoButton.Image = new Image { Color = Color.White, CornerRadius = 32 * s, RaycastTarget = true };
        InfoButton.Button = new Button { Tooltip = "Details of this NFT (I)" };
        InfoButton.Button.Click += Toggle;
        var glyph = InfoButton.AddChild("Text", Vector2.Zero, new Vector2(64 * s, 64 * s));
        glyph.Text = new Text { Value = "i", Color = Theme.Accent, FontSize = 36 * s, Bold = true };

        // Over the picture: a rounded card across the lower part. Beside it: a square-cornered column, the view's full height.
        float cardH = _maxHeight = beside ? h : Math.Min(h * 0.42f, 560 * s);
        float cardW = beside ? DesktopGeometry.DetailsWidth : w - 32 * s;
        _bottom = beside ? -h / 2 : -h / 2 + 100 * s;
        _cardX = beside ? (w - cardW) / 2 : 0;
        float corner = beside ? 0 : Theme.PanelRadius * s;
        s = _scale = beside ? ColumnScale : s;
        Card = root.AddChild("TokenDetailsCard", new Vector2(_cardX, _bottom + cardH / 2), new Vector2(cardW, cardH));
        Card.Image = new Image { Color = Color.White, CornerRadius = corner, RaycastTarget = true };
        // A tap on the card stays on the card instead of reaching the picture below.
        Card.Button = new Button { TabStop = false };
        float left = -cardW / 2 + Theme.PanelPadding * s;
        float textW = cardW - 2 * Theme.PanelPadding * s - 64 * s;
        // The name, collection and id hang from the card's top edge, wherever its height puts it.
        _head = Card.AddChild("Head", new Vector2(0, cardH / 2), new Vector2(cardW, 0));
        float y = -Theme.PanelPadding * s;
        _title = Line(_head, "Name", left, textW, ref y, 36 * s, TitleSize * s, Theme.TextBlack, bold: true);
        _collection = Line(_head, "Collection", left, textW, ref y, 26 * s, DetailSize * s, s_secondary, bold: false);
        _tokenId = Line(_head, "TokenId", left, textW, ref y, 34 * s, DetailSize * s, Theme.TextBlack, bold: false);

        var copy = _head.AddChild("CopyTokenId", new Vector2(cardW / 2 - (Theme.PanelPadding + 24) * s, _tokenId.AnchoredPosition.Y + 17 * s), new Vector2(48 * s, 48 * s));
        copy.Image = new Image { Sprite = Icons.Copy(), RaycastTarget = true };
        copy.Button = new Button { Tooltip = "Copy the token id" };
        copy.Button.Click += CopyTokenId;

        _up = Arrow(Card, "ScrollUp", Icons.ChevronUp(), () => Scroll(-Math.Max(1, _visibleRows - 1)), s);
        _down = Arrow(Card, "ScrollDown", Icons.ChevronDown(), () => Scroll(Math.Max(1, _visibleRows - 1)), s);
        Card.SetActive(false);
    }

    private static Element Line(Element card, string name, float left, float width, ref float y, float height, float size, Color color, bool bold)
    {
        var e = card.AddChild(name, new Vector2(left + width / 2, y - height / 2), new Vector2(width, height));
        e.Text = new Text { Color = color, FontSize = size, Bold = bold, Align = TextAlign.Left };
        y -= height;
        return e;
    }

    private static Element Arrow(Element card, string name, Sprite icon, Action onClick, float s)
    {
        var e = card.AddChild(name, Vector2.Zero, new Vector2(40 * s, 40 * s));
        e.Image = new Image { Sprite = icon, RaycastTarget = true };
        e.Button = new Button();
        e.Button.Click += onClick;
        e.SetActive(false);
        return e;
    }

    public void CopyTokenId()
    {
        if (_details is not { TokenId.Length: > 0 } d)
        {
            return;
        }
        Parts.CopyToClipboard.Copy(d.TokenId);
        Parts.BoardInit.NoteComment(CopiedNotice, true, false);
    }

    /// <summary>
    /// Breaks a text into lines that fit <paramref name="width"/> design units at <paramref name="fontSize"/>;
    /// long words are cut. Lengths count text elements (what a reader sees as one character), so
    /// an emoji or a letter with its marks is never split.
    /// </summary>
    public static List<string> Wrap(string text, float width, float fontSize)
    {
        int perLine = Math.Max(8, (int)(width / (fontSize * CharWidthEm)));
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            int lineLength = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string rest = word;
                int restLength = Elements(rest);
                while (restLength > perLine)
                {
                    if (line.Length > 0)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                        lineLength = 0;
                    }
                    int cut = PrefixLength(rest, perLine);
                    lines.Add(rest[..cut]);
                    rest = rest[cut..];
                    restLength -= perLine;
                }
                if (line.Length > 0 && lineLength + 1 + restLength > perLine)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    lineLength = 0;
                }
                if (line.Length > 0)
                {
                    line.Append(' ');
                    lineLength++;
                }
                line.Append(rest);
                lineLength += restLength;
            }
            lines.Add(line.ToString());
        }
        while (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }
        return lines;
    }

    /// <summary>True when the first letter of the text is of a right-to-left script (Hebrew, Arabic, Syriac, Thaana, N'Ko).</summary>
    public static bool StartsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsLetter(rune))
            {
                continue;
            }
            return rune.Value is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EFFF);
        }
        return false;
    }

    private static int Elements(string text) => new System.Globalization.StringInfo(text).LengthInTextElements;

    /// <summary>The UTF-16 length of the first <paramref name="elements"/> text elements.</summary>
    private static int PrefixLength(string text, int elements)
    {
        int end = 0;
        for (int i = 0; i < elements && end < text.Length; i++)
        {
            end += System.Globalization.StringInfo.GetNextTextElementLength(text, end);
        }
        return end;
    }

    private static string Clip(string text, float width, float fontSize)
    {
        int max = Math.Max(4, (int)(width / (fontSize * CharWidthEm)));
        text = text.Replace('\n', ' ').Replace("\r", "");
        return Elements(text) <= max ? text : text[..PrefixLength(text, max - 1)] + "…";
    }
}
