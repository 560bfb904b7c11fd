using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Fits the white card of the open panel around what the panel shows, with the panel's status
/// title on the card's top, so every element of a panel sits on its card and goes with it.
/// </summary>
public static class PanelCards
{
    private const float Padding = Theme.PanelPadding;
    private const float TitleHeight = 40;

    /// <summary>Sizes and shows the card, or hides it when no panel element shows; <paramref name="s"/> is the design-to-canvas scale.</summary>
    public static void Fit(Element card, Element? status, IReadOnlyList<Element> members, bool open, float s)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        if (open)
        {
            foreach (var e in members)
            {
                if (!e.ActiveInHierarchy || e.IsDestroyed)
                {
                    continue;
                }
                var t = e.WorldTransform();
                var half = Vector2.Abs(e.Size * t.Scale) / 2;
                minX = MathF.Min(minX, t.Position.X - half.X);
                maxX = MathF.Max(maxX, t.Position.X + half.X);
                minY = MathF.Min(minY, t.Position.Y - half.Y);
                maxY = MathF.Max(maxY, t.Position.Y + half.Y);
            }
        }
        if (minX > maxX)
        {
            card.SetActive(false);
            return;
        }
        float pad = Padding * s;
        bool titled = status != null && status.Children.Any(c => c.Text is { Value.Length: > 0 });
        float title = titled ? TitleHeight * s : 0;
        // Centred on the canvas, as wide as the widest element needs on either side.
        float halfWidth = MathF.Max(MathF.Abs(minX), MathF.Abs(maxX)) + pad;
        float top = maxY + pad + title, bottom = minY - pad;
        card.AnchoredPosition = new Vector2(0, (top + bottom) / 2);
        card.Size = new Vector2(halfWidth * 2, top - bottom);
        card.SetActive(true);
        if (status != null)
        {
            status.AnchoredPosition = new Vector2(0, top - pad * 0.75f - title / 2);
        }
    }
}
