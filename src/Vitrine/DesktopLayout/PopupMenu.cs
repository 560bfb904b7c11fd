using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// A menu card over everything (a wallet's, a collection's, import / export): white, rounded, with
/// a soft shadow, one 32 px row per item. A press beside it closes it and does nothing else;
/// choosing an item closes it first, then runs the item, so an item may open another menu.
/// </summary>
public sealed class PopupMenu
{
    public const float RowHeight = 32, TextSize = 14, Radius = 8, MinWidth = 200;

    private readonly Element _layer;
    private readonly Action? _closed;

    private PopupMenu(Element layer, Element card, Action? closed)
    {
        _layer = layer;
        Card = card;
        _closed = closed;
    }

    /// <summary>The menu's card (its rows are its children, named after their labels).</summary>
    public Element Card { get; }

    public bool IsOpen => !_layer.IsDestroyed;

    /// <summary>
    /// Opens a menu with its top-left corner at <paramref name="at"/> (the root's local units), moved
    /// inside the root where it would stick out; sizes are logical pixels times <paramref name="scale"/>,
    /// text never under 13 px.
    /// </summary>
    public static PopupMenu Open(Element root, Vector2 at, float scale, IReadOnlyList<MenuItem> items, Action? closed = null, Func<string, float, float>? measure = null)
    {
        float rowH = RowHeight * scale, fontSize = MathF.Max(13, TextSize * scale), pad = 4 * scale;
        // As wide as the longest label drawn (estimated from its length where nothing can measure it).
        measure ??= (text, size) => text.Length * size * 0.62f;
        float width = MathF.Max(MinWidth * scale, items.Count == 0 ? 0 : items.Max(i => measure(i.Label, fontSize)) + 32 * scale);
        float height = (rowH * items.Count) + (2 * pad);
        var (layer, card) = PlaceCard(root, at, scale, width, height);
        // A press on the card between rows, or on a row that cannot be chosen now, keeps the menu open.
        card.Button = new Button { TabStop = false };
        var menu = new PopupMenu(layer, card, closed);
        layer.Button!.Click += menu.Close;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var row = card.AddChild(item.Label, new Vector2(0, (height / 2) - pad - (rowH * (i + 0.5f))), new Vector2(width - (2 * pad), rowH));
            row.Image = new Image { Color = Color.White, CornerRadius = (Radius - 2) * scale, RaycastTarget = true };
            row.Button = new Button { Interactable = item.Enabled };
            row.Button.Click += () =>
            {
                menu.Close();
                item.Chosen();
            };
            var label = row.AddChild("Text", new Vector2(4 * scale, 0), new Vector2(width - (32 * scale), rowH));
            label.Text = new Text
            {
                Value = item.Label,
                Color = item.Enabled ? Theme.TextBlack : Theme.SecondaryText,
                FontSize = fontSize,
                Align = TextAlign.Left,
            };
        }
        return menu;
    }

    /// <summary>
    /// A card with one text field at <paramref name="at"/>: Enter hands over its trimmed text and
    /// closes it, a press beside it or Esc closes it without.
    /// </summary>
    public static PopupMenu OpenField(Element root, Vector2 at, float scale, string placeholder, Action<string> submitted, EventSystem events)
    {
        float width = 420 * scale, height = 52 * scale, pad = 8 * scale;
        var (layer, card) = PlaceCard(root, at, scale, width, height);
        var menu = new PopupMenu(layer, card, null);
        layer.Button!.Click += menu.Close;
        var field = Field(card, "Field", new Vector2(width - (2 * pad), height - (2 * pad)), scale, placeholder, TextSize);
        field.Input!.CharacterLimit = 1000;
        field.Input.Submit += text =>
        {
            menu.Close();
            submitted(text.Trim());
        };
        events.Focus(field);
        return menu;
    }

    /// <summary>
    /// The layer that takes a press beside the card, and the card itself with its shadow, its top-left
    /// corner at <paramref name="at"/> and moved inside the root where it would stick out.
    /// </summary>
    private static (Element Layer, Element Card) PlaceCard(Element root, Vector2 at, float scale, float width, float height)
    {
        var half = root.Size / 2;
        var layer = root.AddChild("MenuLayer", Vector2.Zero, root.Size);
        layer.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        layer.Button = new Button { TabStop = false };
        float x = Math.Clamp(at.X + (width / 2), -half.X + (width / 2), half.X - (width / 2));
        float y = Math.Clamp(at.Y - (height / 2), -half.Y + (height / 2), half.Y - (height / 2));
        // The shadow: a faint, slightly larger card a little below.
        var shadow = layer.AddChild("MenuShadow", new Vector2(x, y - (3 * scale)), new Vector2(width + (6 * scale), height + (6 * scale)));
        shadow.Image = new Image { Color = new Color(0, 0, 0, 0.12f), CornerRadius = (Radius + 3) * scale };
        var card = layer.AddChild("Menu", new Vector2(x, y), new Vector2(width, height));
        card.Image = new Image { Color = Color.White, CornerRadius = Radius * scale, BorderWidth = MathF.Max(1, scale), BorderColor = Theme.Line, RaycastTarget = true };
        return (layer, card);
    }

    /// <summary>A text field in the wide layout's look (the sidebar's and the menus'), text never under 13 px.</summary>
    public static Element Field(Element parent, string name, Vector2 size, float scale, string placeholder, float textSize)
    {
        var field = parent.AddChild(name, Vector2.Zero, size);
        field.Image = new Image { Color = Color.White, CornerRadius = 6 * scale, BorderWidth = MathF.Max(1, 2 * scale), BorderColor = Theme.Line, RaycastTarget = true };
        field.Input = new InputField
        {
            Placeholder = placeholder,
            TextColor = Theme.TextBlack,
            PlaceholderColor = Theme.SecondaryText,
            FocusedBorderColor = Theme.Accent,
            FontSize = MathF.Max(13, textSize * scale),
            CharacterLimit = 200,
            ShowsClear = true,
        };
        return field;
    }

    /// <summary>Closes the menu (a second call does nothing).</summary>
    public void Close()
    {
        if (_layer.IsDestroyed)
        {
            return;
        }
        _layer.Destroy();
        _closed?.Invoke();
    }
}
