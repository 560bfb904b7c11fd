using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// Walks the scene graph in draw order and turns images, texts and text fields into quads; a
/// back end (GPU or software) draws them.
/// </summary>
internal abstract class SceneRenderer
{
    // Width of a text field's inner margin and of its caret, in font sizes.
    private const float FieldPadding = InputField.Padding;
    private const float CaretWidth = InputField.CaretWidth;

    // Behind selected text in a field: a translucent blue that keeps dark text readable.
    private static readonly Color s_selection = new(0.25f, 0.5f, 1f, 0.35f);

    // A hovered button is drawn this much darker.
    private const float HoverShade = 0.9f;

    // Rasterised sizes are rounded to half pixels so near-equal sizes share a cache entry.
    private const float SizeStep = 0.5f;
    private const float MaxRasterSize = 400f;

    private readonly TextCache _text;
    private readonly string[] _oneLine = new string[1];

    protected SceneRenderer(TextCache text)
    {
        _text = text;
    }

    protected int Width { get; private set; }

    protected int Height { get; private set; }

    /// <summary>Seconds used for text cache ages and the caret's blink.</summary>
    protected double Now { get; private set; }

    /// <summary>Draws the subtree of <paramref name="root"/> onto a canvas of the given size.</summary>
    protected void DrawScene(Element root, int width, int height, double now)
    {
        Width = width;
        Height = height;
        Now = now;
        var t = new ElementTransform(root.AnchoredPosition, new Vector2(root.LocalScale.X, root.LocalScale.Y), root.RotationZ);
        Visit(root, t);
    }

    /// <summary>Fills a rectangle with a colour; <paramref name="radius"/> rounds its corners (pixels).</summary>
    protected abstract void FillRect(in Quad quad, Color color, float radius);

    /// <summary>
    /// Draws part of a texture stretched over a quad, multiplied by <paramref name="tint"/>.
    /// <paramref name="isText"/> marks the renderer's own rasterised text, as opposed to the scene's pictures.
    /// </summary>
    protected abstract void DrawTexture(in Quad quad, Texture texture, in SourceRect source, Color tint, bool isText);

    private void Visit(Element e, in ElementTransform t)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            return;
        }
        DrawElement(e, t);
        var children = e.Children;
        if (children.Count == 0)
        {
            return;
        }
        float rad = t.RotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // The same composition as Element.WorldTransform, done once per element instead of per ancestor.
            var local = c.AnchoredPosition * t.Scale;
            var rotated = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            var ct = new ElementTransform(t.Position + rotated, t.Scale * new Vector2(c.LocalScale.X, c.LocalScale.Y), t.RotationDegrees + c.RotationZ);
            Visit(c, ct);
        }
    }

    private void DrawElement(Element e, in ElementTransform t)
    {
        if (e.Image == null && e.Text == null && e.Input == null)
        {
            return;
        }
        var size = e.Size * t.Scale;
        var centre = new Vector2(Width / 2f + t.Position.X, Height / 2f - t.Position.Y);
        // Counter-clockwise with y up is clockwise with y down; the sign flips.
        var quad = new Quad(centre, Vector2.Abs(size), -t.RotationDegrees);
        var scale = Vector2.Abs(t.Scale);

        if (e.Image is { } image)
        {
            // A focused text field shows its own outline colour.
            var border = e.Input is { Focused: true } focused && focused.FocusedBorderColor.A > 0 ? focused.FocusedBorderColor : image.BorderColor;
            DrawImage(image, quad, size.X < 0, size.Y < 0, MathF.Min(scale.X, scale.Y), border, e.Button is { Hovered: true });
        }
        if (e.Text is { } text && text.Value.Length > 0 && text.Color.A > 0)
        {
            DrawText(text, quad, scale);
        }
        if (e.Input is { } field)
        {
            DrawField(field, quad, scale);
        }
    }

    private void DrawImage(Image image, in Quad quad, bool flipX, bool flipY, float scale, Color border, bool hovered)
    {
        var color = image.Color;
        if (hovered)
        {
            color = new Color(color.R * HoverShade, color.G * HoverShade, color.B * HoverShade, color.A);
        }
        // Pictures off the canvas (a scrolled grid's far rows) are not drawn, nor uploaded to a GPU.
        if (color.A <= 0 || quad.Size.X <= 0 || quad.Size.Y <= 0 || quad.IsOutside(Width, Height))
        {
            return;
        }
        var texture = image.DrawnTexture;
        if (texture == null)
        {
            float radius = MathF.Max(0, MathF.Min(image.CornerRadius * scale, MathF.Min(quad.Size.X, quad.Size.Y) / 2));
            float bw = image.BorderWidth * scale;
            if (bw > 0 && border.A > 0)
            {
                // The outline is the full shape in the border colour with the fill drawn inset over it.
                FillRect(quad, border, radius);
                var inner = quad with { Size = quad.Size - new Vector2(2 * bw) };
                if (inner.Size.X > 0 && inner.Size.Y > 0)
                {
                    FillRect(inner, color, MathF.Max(0, radius - bw));
                }
                return;
            }
            FillRect(quad, color, radius);
            return;
        }
        // UV origin is the bottom-left corner; texture rows run from the top.
        var uv = image.Uv;
        float x = uv.X * texture.Width, w = uv.W * texture.Width;
        float y = (1 - uv.Y - uv.H) * texture.Height, h = uv.H * texture.Height;
        if (flipX)
        {
            x += w;
            w = -w;
        }
        if (flipY)
        {
            y += h;
            h = -h;
        }
        DrawTexture(quad, texture, new SourceRect(x, y, w, h), color, isText: false);
    }

    private void DrawText(Text text, in Quad quad, Vector2 scale)
    {
        if (!Raster(text.FontSize, scale, out float size, out var stretch))
        {
            return;
        }
        var lines = text.Value.Contains('\n') ? text.Value.Replace("\r", "").Split('\n') : OneLine(text.Value);
        float pad = text.BackdropPadding * scale.X;
        if (text.WrapLines > 0)
        {
            lines = Wrap(lines, quad.Size.X - 2 * pad, text.WrapLines, size, text.Bold, stretch.X);
        }
        var metrics = _text.Metrics(size, text.Bold);
        float lineHeight = metrics.LineHeight * stretch.Y;
        float baseline0 = -lineHeight * lines.Length / 2 + (lineHeight + (metrics.Ascent - metrics.Descent) * stretch.Y) / 2;
        float half = quad.Size.X / 2;
        if (text.Backdrop.A > 0)
        {
            float widest = 0;
            foreach (var line in lines)
            {
                widest = MathF.Max(widest, line.Length == 0 ? 0 : _text.Get(line, size, text.Bold, Now).Advance * stretch.X);
            }
            if (widest > 0)
            {
                float w = MathF.Min(widest + 2 * pad, quad.Size.X), h = lineHeight * lines.Length + 2 * pad;
                float x0 = text.Align switch
                {
                    TextAlign.Left => -half,
                    TextAlign.Right => half - w,
                    _ => -w / 2,
                };
                FillRect(quad.Sub(x0, -h / 2, x0 + w, h / 2), text.Backdrop, MathF.Min(text.BackdropRadius * scale.X, h / 2));
            }
            half -= pad;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            var raster = _text.Get(lines[i], size, text.Bold, Now);
            float advance = raster.Advance * stretch.X;
            float pen = text.Align switch
            {
                TextAlign.Left => -half,
                TextAlign.Right => half - advance,
                _ => -advance / 2,
            };
            DrawLine(quad, raster, pen, baseline0 + i * lineHeight, stretch, text.Color, float.NegativeInfinity, float.PositiveInfinity);
        }
    }

    private void DrawField(InputField field, in Quad quad, Vector2 scale)
    {
        if (!Raster(field.FontSize, scale, out float size, out var stretch))
        {
            return;
        }
        string text = field.Text;
        bool empty = text.Length == 0;
        var metrics = _text.Metrics(size, false);
        float padding = field.FontSize * FieldPadding * scale.X;
        float left = -quad.Size.X / 2 + padding, right = quad.Size.X / 2 - padding - field.EndInset * scale.X;
        // A pasted code can be tens of thousands of characters: only the part that can show is rasterised.
        int room = Math.Max(8, (int)((right - left) / MathF.Max(1, size * 0.25f)));
        // A focused field shows the text from where it scrolled to, keeping the caret in view.
        int first = field.Focused ? Math.Clamp(field.FirstVisible, 0, text.Length) : 0;
        string value = empty ? field.Placeholder : text.Length - first <= room ? text[first..] : text.Substring(first, room);
        value = value.Replace("\r", "").Replace('\n', ' ');
        var color = empty ? field.PlaceholderColor : field.TextColor;
        float baseline = (metrics.Ascent - metrics.Descent) * stretch.Y / 2;
        float top = baseline - metrics.Ascent * stretch.Y, bottom = baseline + metrics.Descent * stretch.Y;
        float pen = left;
        // Distance from the pen to a char index of the text, as drawn.
        float At(int index) => index <= first ? 0 : _text.Advance(text[first..Math.Min(index, first + value.Length)], size, false) * stretch.X;
        var (selStart, selLength) = field.Selection;
        if (field.Focused && selLength > 0 && !empty)
        {
            float x0 = MathF.Max(left, pen + At(selStart)), x1 = MathF.Min(right, pen + At(selStart + selLength));
            if (x1 > x0)
            {
                FillRect(quad.Sub(x0, top, x1, bottom), s_selection, 0);
            }
        }
        if (value.Length > 0 && color.A > 0)
        {
            DrawLine(quad, _text.Get(value, size, false, Now), pen, baseline, stretch, color, left, right);
        }
        if (field.ShowsClear && !empty)
        {
            // The clear control: a cross centred in its room at the right end, before the trailing inset.
            float centre = quad.Size.X / 2 - (field.TrailingInset + field.ClearControlWidth / 2) * scale.X;
            var cross = _text.Get("×", size, false, Now);
            float crossPen = centre - cross.Advance * stretch.X / 2;
            DrawLine(quad, cross, crossPen, baseline, stretch, field.PlaceholderColor, float.NegativeInfinity, float.PositiveInfinity);
        }
        if (field.Focused && Now % 1.0 < 0.5)
        {
            float caret = MathF.Max(1, field.FontSize * CaretWidth * scale.X);
            float x = MathF.Min(pen + (empty ? 0 : At(field.Caret)) - caret / 2, right);
            x = MathF.Max(x, left - caret / 2);
            FillRect(quad.Sub(x, top, x + caret, bottom), field.TextColor, 0);
        }
    }

    /// <summary>
    /// Chooses the pixel size to rasterise a font size at under a world scale, and how much to
    /// stretch that raster to the exact size (horizontally also by a non-uniform scale).
    /// </summary>
    private static bool Raster(float fontSize, Vector2 scale, out float size, out Vector2 stretch)
    {
        float exact = fontSize * scale.Y;
        size = Math.Clamp(MathF.Round(exact / SizeStep) * SizeStep, SizeStep, MaxRasterSize);
        if (!(exact >= 1) || scale.X <= 0)
        {
            stretch = default;
            return false;
        }
        float s = exact / size;
        stretch = new Vector2(s * scale.X / scale.Y, s);
        return true;
    }

    /// <summary>Draws a rasterised line whose pen starts at (<paramref name="pen"/>, <paramref name="baseline"/>) in the quad's axes, clipped to [clipLeft, clipRight].</summary>
    private void DrawLine(in Quad quad, TextRaster raster, float pen, float baseline, Vector2 stretch, Color color, float clipLeft, float clipRight)
    {
        if (raster.Texture is not { } texture)
        {
            return;
        }
        float left = pen - raster.OriginX * stretch.X;
        float top = baseline - raster.BaselineY * stretch.Y;
        float width = texture.Width * stretch.X, height = texture.Height * stretch.Y;
        if (quad.Rotation == 0 && MathF.Abs(stretch.X - 1) < 1e-3f && MathF.Abs(stretch.Y - 1) < 1e-3f)
        {
            // Unscaled text on whole pixels stays crisp.
            var corner = quad.Centre + new Vector2(left, top);
            left += MathF.Round(corner.X) - corner.X;
            top += MathF.Round(corner.Y) - corner.Y;
        }
        float srcX = 0, srcW = texture.Width;
        if (left < clipLeft)
        {
            float cut = (clipLeft - left) / stretch.X;
            srcX += cut;
            srcW -= cut;
            left = clipLeft;
        }
        float right = left + srcW * stretch.X;
        if (right > clipRight)
        {
            srcW -= (right - clipRight) / stretch.X;
            right = clipRight;
        }
        if (srcW <= 0)
        {
            return;
        }
        DrawTexture(quad.Sub(left, top, right, top + height), texture, new SourceRect(srcX, 0, srcW, texture.Height), color, isText: true);
    }

    /// <summary>Greedy word wrap by measured width; what does not fit in <paramref name="maxLines"/> lines ends the last one with "…".</summary>
    private string[] Wrap(string[] paragraphs, float width, int maxLines, float size, bool bold, float stretchX)
    {
        float Measure(string s) => s.Length == 0 ? 0 : _text.Advance(s, size, bold) * stretchX;
        var lines = new List<string>();
        bool cut = false;
        foreach (var paragraph in paragraphs)
        {
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            cut = true;
        }
        // A word longer than the width, or the cut, is shortened from its end.
        for (int i = 0; i < lines.Count; i++)
        {
            bool last = i == lines.Count - 1;
            string l = lines[i];
            if (Measure(l) <= width && !(last && cut))
            {
                continue;
            }
            while (l.Length > 1 && Measure(l + "…") > width)
            {
                // Whole text elements go: an emoji or a letter with its marks is never cut in half.
                int start = System.Globalization.StringInfo.ParseCombiningCharacters(l)[^1];
                if (start == 0)
                {
                    break;
                }
                l = l[..start];
            }
            lines[i] = l.TrimEnd() + "…";
        }
        return lines.ToArray();
    }

    private string[] OneLine(string value)
    {
        _oneLine[0] = value;
        return _oneLine;
    }
}
