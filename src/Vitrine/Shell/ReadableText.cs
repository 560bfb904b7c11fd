using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// No text smaller than <see cref="MinTextPixels"/> on the canvas: layouts sized for a 720-unit-wide
/// phone shrink their labels with the window, and a small window would take them below reading size.
/// </summary>
public static class ReadableText
{
    public const float MinTextPixels = 13;

    /// <summary>Raises every shown text and field below the floor to it; walks only what is shown.</summary>
    public static void Enforce(Element root) => Walk(root, 1f);

    private static void Walk(Element e, float parentScale)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            return;
        }
        float scale = parentScale * MathF.Abs(e.LocalScale.Y);
        if (scale > 0)
        {
            if (e.Text is { } text && text.Value.Length > 0 && text.FontSize * scale < MinTextPixels)
            {
                text.FontSize = MinTextPixels / scale;
            }
            if (e.Input is { } field && field.FontSize * scale < MinTextPixels)
            {
                field.FontSize = MinTextPixels / scale;
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], scale);
        }
    }
}
