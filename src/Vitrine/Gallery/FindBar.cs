using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The search control of the header: a magnifier at the right of the logo row; a tap opens a field
/// over that row, with the count of what it found and the order button beside it.
/// </summary>
public static class FindBar
{
    public static void Build(Element header, AppParts p, List<Element> scaled)
    {
        var tf = p.TokenFinder;
        var open = header.AddChild("SearchButton", Vector2.Zero, new Vector2(64, 64));
        open.Image = new Image { Sprite = Magnifier(), RaycastTarget = true };
        // Out of the Tab ring, which starts at the mode buttons; the keyboard opens the search with "/".
        open.Button = new Button { TabStop = false };
        open.Button.Click += () => tf.OpenSearch();
        scaled.Add(open);

        // Within the 720-unit design width, so the narrowest window shows the whole bar.
        var bar = header.AddChild("SearchBar", Vector2.Zero, new Vector2(700, 120));
        var field = bar.AddChild("SearchField", new Vector2(-120, 20), new Vector2(460, 68));
        field.Image = new Image { Color = Color.White, CornerRadius = 12, BorderWidth = 2, BorderColor = Theme.Line, RaycastTarget = true };
        field.Input = new InputField
        {
            Placeholder = "Name, id, collection or trait:value",
            TextColor = Theme.TextBlack,
            PlaceholderColor = Theme.SecondaryText,
            FocusedBorderColor = Theme.Accent,
            FontSize = 24,
            CharacterLimit = TokenQuery.MaxLength,
            ShowsClear = true,
        };
        field.Input.ValueChanged += text => tf.SetQuery(text);

        var order = bar.AddChild("SortButton", new Vector2(240, 20), new Vector2(220, 68));
        order.Image = new Image { Color = Theme.Accent.WithAlpha(0.1f), CornerRadius = 12, RaycastTarget = true };
        order.Button = new Button();
        order.Button.Click += () => tf.NextSort();
        var orderText = order.AddChild("Text", Vector2.Zero, new Vector2(210, 60));
        orderText.Text = new Text { Color = Theme.Accent, FontSize = 22, Bold = true };

        var count = bar.AddChild("CountText", new Vector2(-220, -38), new Vector2(260, 34));
        count.Text = new Text { Color = Theme.SecondaryText, FontSize = 22, Align = TextAlign.Left };

        var names = bar.AddChild("NamesButton", new Vector2(240, -38), new Vector2(220, 40));
        names.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        names.Button = new Button();
        names.Button.Click += () => tf.SetTileNames(!tf.TileNames);
        var namesText = names.AddChild("Text", Vector2.Zero, new Vector2(220, 34));
        namesText.Text = new Text { Color = Theme.Accent, FontSize = 20 };

        // Beside the names option: collection headers in the grid, in the orders that group by collection.
        var sections = bar.AddChild("SectionsButton", new Vector2(30, -38), new Vector2(190, 40));
        sections.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        sections.Button = new Button();
        sections.Button.Click += () => tf.SetSections(!tf.SectionsOn);
        var sectionsText = sections.AddChild("Text", Vector2.Zero, new Vector2(190, 34));
        sectionsText.Text = new Text { Color = Theme.Accent, FontSize = 20 };

        bar.SetActive(false);
        scaled.Add(bar);
        tf.Bind(open, bar, field.Input, count.Text, orderText.Text, namesText.Text, sectionsText.Text);
    }

    private static Sprite Magnifier()
    {
        const int Px = 112;
        const float K = Px / 56f;
        var ink = Theme.TextBlack;
        var p = new Painter(Px, Px);
        p.StrokeCircle(24 * K, 24 * K, 13 * K, 3 * K, ink);
        p.Line(34 * K, 34 * K, 46 * K, 46 * K, 4 * K, ink);
        p.Texture.Name = "search";
        p.Texture.Filter = FilterMode.Bilinear;
        return new Sprite(p.Texture, "search");
    }
}
