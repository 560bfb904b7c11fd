using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// A hash of everything a frame of the scene would show: the shown elements' places, sizes,
/// colours, pictures (and their pixel versions), texts and the caret's blink phase. Two equal
/// hashes mean the same picture, so a still screen needs no new frame.
/// </summary>
internal static class SceneFingerprint
{
    public static long Of(Element root, double now, Color background)
    {
        var h = new HashCode();
        h.Add(background);
        Add(ref h, root, now);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, Element e, double now)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            return;
        }
        h.Add(e.AnchoredPosition);
        h.Add(e.Size);
        h.Add(e.LocalScale);
        h.Add(e.RotationZ);
        if (e.Image is { } image)
        {
            h.Add(image.Color);
            h.Add(image.Uv);
            h.Add(image.CornerRadius);
            h.Add(image.BorderWidth);
            h.Add(image.BorderColor);
            if (image.DrawnTexture is { } t)
            {
                h.Add(t.Id);
                h.Add(t.Version);
                h.Add(t.Filter);
            }
        }
        if (e.Text is { } text)
        {
            h.Add(text.Value);
            h.Add(text.Color);
            h.Add(text.FontSize);
            h.Add(text.Bold);
            h.Add(text.Align);
            h.Add(text.WrapLines);
            h.Add(text.Backdrop);
            h.Add(text.BackdropPadding);
            h.Add(text.BackdropRadius);
        }
        if (e.Input is { } field)
        {
            h.Add(field.Text);
            h.Add(field.Placeholder);
            h.Add(field.TextColor);
            h.Add(field.PlaceholderColor);
            h.Add(field.FontSize);
            h.Add(field.FocusedBorderColor);
            h.Add(field.TrailingInset);
            h.Add(field.Focused);
            h.Add(field.Caret);
            h.Add(field.Selection);
            h.Add(field.FirstVisible);
            h.Add(field.ShowsClear);
            // The caret blinks twice a second while the field has the keyboard.
            h.Add(field.Focused && now % 1.0 < 0.5);
        }
        if (e.Button is { } button)
        {
            h.Add(button.Hovered);
        }
        var children = e.Children;
        h.Add(children.Count);
        // Indexed: a still window takes this walk many times a second, and a foreach would box an enumerator per element.
        for (int i = 0; i < children.Count; i++)
        {
            Add(ref h, children[i], now);
        }
    }
}
