using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// What a grid cell shows when its picture cannot be shown: a drawn broken-picture mark on the
/// cell's own colour and the token's name under it, so the token keeps its place and can be told apart.
/// </summary>
public static class BrokenPicture
{
    public const string ElementName = "BrokenPicture";

    /// <summary>The smallest text the placeholder holds, in canvas units (the screen's floor is kept by <see cref="ReadableText"/>).</summary>
    public const float MinNameSize = 13;

    /// <summary>A framed landscape with a crack through it, in the secondary text colour.</summary>
    public static Sprite Mark() => Icons.Draw("broken-picture", 112, p =>
    {
        const float K = 2;
        var ink = Theme.SecondaryText;
        float stroke = 3 * K;
        p.StrokeRoundRect(8 * K, 12 * K, 40 * K, 32 * K, 4 * K, stroke, ink);
        p.StrokeCircle(20 * K, 23 * K, 4 * K, stroke * 0.8f, ink);
        p.Polyline(stroke * 0.8f, ink, 12 * K, 40 * K, 22 * K, 31 * K, 28 * K, 36 * K, 36 * K, 27 * K, 44 * K, 36 * K);
        // The crack: the frame is split by a gap of the cell's colour, then a jagged line.
        p.Polyline(stroke * 2.2f, Theme.Line, 31 * K, 8 * K, 27 * K, 22 * K, 33 * K, 30 * K, 28 * K, 48 * K);
        p.Polyline(stroke * 0.7f, ink, 31 * K, 8 * K, 27 * K, 22 * K, 33 * K, 30 * K, 28 * K, 48 * K);
    });

    /// <summary>
    /// The name the placeholder shows: the details file's name, else "#" and its token id; null when
    /// neither is known. Reads a file: called on the decode's worker.
    /// </summary>
    public static string? NameOf(string imagePath, Log log) =>
        TokenDetailsFile.Read(SquareGrid.StillPath(imagePath), log) is { } d
            ? d.Name is { Length: > 0 } n ? n : d.TokenId.Length > 0 ? "#" + d.TokenId : null
            : null;

    /// <summary>
    /// Lays the placeholder over <paramref name="cell"/> (made once per element, then reused). The name
    /// is left out while the cell's name band shows it already; returns whether the band was shown.
    /// </summary>
    public static bool Show(Element cell, Sprite mark, string? name, Func<string, float, float> advance)
    {
        var size = cell.Size;
        var holder = cell.Find(ElementName);
        if (holder == null)
        {
            holder = cell.AddChild(ElementName, Vector2.Zero, size);
            var icon = holder.AddChild("Mark", Vector2.Zero, Vector2.Zero);
            icon.Image = new Image { Sprite = mark };
            var label = holder.AddChild("Name", Vector2.Zero, Vector2.Zero);
            label.Text = new Text { Color = Theme.TextBlack, Align = TextAlign.Center };
            // The band, if any, stays on top.
            if (cell.Find("NameBand") is { } band)
            {
                band.SetAsLastSibling();
            }
        }
        holder.Size = size;
        holder.SetActive(true);
        bool banded = Banded(cell);
        string shown = banded || name == null ? "" : name;
        // Sized for the screen's floor now, so the name is cut to the width it is drawn at.
        float scale = MathF.Abs(cell.WorldTransform().Scale.Y);
        float floor = scale > 0 ? MathF.Max(MinNameSize, ReadableText.MinTextPixels / scale) : MinNameSize;
        float fontSize = MathF.Max(floor, size.X * 0.08f);
        float lineHeight = fontSize * 1.5f;
        var text = holder.Find("Name")!;
        text.SetActive(shown.Length > 0);
        // The mark and the name are centred as one block; in a cell too small for both the name wins.
        bool named = shown.Length > 0;
        float free = named ? size.Y - lineHeight * 1.5f : size.Y;
        float markSize = MathF.Min(size.X * 0.4f, free * 0.8f);
        bool marked = markSize >= 12;
        float gap = named && marked ? fontSize * 0.4f : 0;
        float block = (marked ? markSize : 0) + gap + (named ? lineHeight : 0);
        var markElement = holder.Find("Mark")!;
        markElement.SetActive(marked);
        markElement.Size = new Vector2(markSize, markSize);
        markElement.AnchoredPosition = new Vector2(0, (block - markSize) / 2);
        if (named)
        {
            float width = size.X - fontSize;
            text.Size = new Vector2(width, lineHeight);
            text.AnchoredPosition = new Vector2(0, (lineHeight - block) / 2);
            text.Text!.FontSize = fontSize;
            text.Text.Value = TokenFinder.Ellipsize(shown, width, fontSize, advance);
        }
        return banded;
    }

    /// <summary>True while the cell's name band (names on tiles) is shown.</summary>
    public static bool Banded(Element cell) => cell.Find("NameBand") is { ActiveSelf: true };

    /// <summary>Takes the placeholder off a cell element (recycled, or its picture came).</summary>
    public static void Hide(Element cell) => cell.Find(ElementName)?.SetActive(false);

    /// <summary>True while the cell element shows the placeholder.</summary>
    public static bool IsShown(Element cell) => cell.Find(ElementName) is { ActiveSelf: true };
}
