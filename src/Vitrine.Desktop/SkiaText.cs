using System.Globalization;
using System.Text;
using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>Vertical measures of a font at one pixel size: ascent and descent from the baseline, line spacing.</summary>
internal readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// One line of text rasterised white on transparent. <see cref="OriginX"/> and <see cref="BaselineY"/>
/// say where the pen started inside the texture, in pixels from its top-left corner.
/// </summary>
internal sealed class TextRaster
{
    internal static readonly TextRaster Empty = new(null, 0, 0, 0);

    internal TextRaster(Texture? texture, float advance, float originX, float baselineY)
    {
        Texture = texture;
        Advance = advance;
        OriginX = originX;
        BaselineY = baselineY;
    }

    /// <summary>The line's pixels, or null when it has no ink (spaces only, or glyphs no font has).</summary>
    public Texture? Texture { get; }

    /// <summary>Pen advance of the whole line, in pixels.</summary>
    public float Advance { get; }

    public float OriginX { get; }

    public float BaselineY { get; }
}

/// <summary>
/// Lays out and rasterises text with the system's fonts through fontconfig: the default
/// "sans-serif" family, and for every character that family lacks the font the system picks for it.
/// </summary>
internal sealed class SkiaText : IDisposable
{
    private const string Family = "sans-serif";

    // Larger lines are cropped: GPUs refuse textures past this size.
    private const int MaxTextureSide = 8192;

    private readonly SKFontManager _fonts = SKFontManager.Default;
    private readonly SKTypeface[] _primary;
    private readonly Dictionary<(int CodePoint, bool Bold), SKTypeface?> _fallback = new();
    private readonly Dictionary<(string Family, int Weight, int Width, SKFontStyleSlant Slant), SKTypeface> _faces = new();
    private readonly List<(SKTypeface Face, StringBuilder Text)> _runs = new();
    private readonly List<StringBuilder> _spare = new();

    public SkiaText()
    {
        _primary = [MatchPrimary(SKFontStyle.Normal), MatchPrimary(SKFontStyle.Bold)];
    }

    /// <summary>Vertical measures of the primary font at <paramref name="pixelSize"/>.</summary>
    public LineMetrics Metrics(float pixelSize, bool bold)
    {
        using var font = CreateFont(_primary[bold ? 1 : 0], pixelSize, bold);
        var m = font.Metrics;
        float ascent = -m.Ascent, descent = m.Descent;
        return new LineMetrics(ascent, descent, MathF.Max(font.Spacing, ascent + descent));
    }

    /// <summary>The pen advance of one line, as <see cref="Rasterize"/> would give it, without drawing it.</summary>
    public float Advance(string line, float pixelSize, bool bold)
    {
        SplitRuns(line, bold);
        float pen = 0;
        for (int i = 0; i < _runs.Count; i++)
        {
            using var font = CreateFont(_runs[i].Face, pixelSize, bold);
            pen += font.MeasureText(_runs[i].Text.ToString(), out _);
        }
        RecycleRuns();
        return pen;
    }

    /// <summary>Rasterises one line (no line breaks) white on transparent, straight alpha.</summary>
    public TextRaster Rasterize(string line, float pixelSize, bool bold)
    {
        SplitRuns(line, bold);
        if (_runs.Count == 0)
        {
            return TextRaster.Empty;
        }
        var metrics = Metrics(pixelSize, bold);
        var fonts = new SKFont[_runs.Count];
        var texts = new string[_runs.Count];
        var widths = new float[_runs.Count];
        float pen = 0;
        var ink = SKRect.Empty;
        try
        {
            for (int i = 0; i < _runs.Count; i++)
            {
                fonts[i] = CreateFont(_runs[i].Face, pixelSize, bold);
                texts[i] = _runs[i].Text.ToString();
                widths[i] = fonts[i].MeasureText(texts[i], out var bounds);
                if (!bounds.IsEmpty)
                {
                    bounds.Offset(pen, 0);
                    ink = ink.IsEmpty ? bounds : SKRect.Union(ink, bounds);
                }
                pen += widths[i];
            }
            RecycleRuns();
            if (ink.IsEmpty)
            {
                return new TextRaster(null, pen, 0, 0);
            }

            // The box holds the pen's whole advance and the font's line, grown to any ink that pokes out.
            int left = (int)MathF.Floor(MathF.Min(0, ink.Left)) - 1;
            int right = (int)MathF.Ceiling(MathF.Max(pen, ink.Right)) + 1;
            int top = (int)MathF.Floor(MathF.Min(-metrics.Ascent, ink.Top)) - 1;
            int bottom = (int)MathF.Ceiling(MathF.Max(metrics.Descent, ink.Bottom)) + 1;
            int textureWidth = Math.Clamp(right - left, 1, MaxTextureSide);
            int textureHeight = Math.Clamp(bottom - top, 1, MaxTextureSide);

            using var bitmap = new SKBitmap(new SKImageInfo(textureWidth, textureHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
            {
                canvas.Clear(SKColors.Transparent);
                float x = -left;
                for (int i = 0; i < fonts.Length; i++)
                {
                    canvas.DrawText(texts[i], x, -top, fonts[i], paint);
                    x += widths[i];
                }
            }
            var pixels = new byte[textureWidth * textureHeight * 4];
            Unpremultiply(bitmap.GetPixelSpan(), pixels);
            var texture = new Texture(textureWidth, textureHeight, pixels) { Filter = FilterMode.Bilinear, Name = "text" };
            return new TextRaster(texture, pen, -left, -top);
        }
        finally
        {
            foreach (var f in fonts)
            {
                f?.Dispose();
            }
        }
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
        {
            face.Dispose();
        }
        _faces.Clear();
        _fallback.Clear();
        foreach (var face in _primary)
        {
            face.Dispose();
        }
    }

    private SKTypeface MatchPrimary(SKFontStyle style) =>
        _fonts.MatchFamily(Family, style) ?? SKTypeface.FromFamilyName(Family, style) ?? SKTypeface.Default;

    private static SKFont CreateFont(SKTypeface face, float pixelSize, bool bold) => new(face, pixelSize)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
        // A fallback font without a bold face is thickened so bold stays visible.
        Embolden = bold && face.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold,
    };

    /// <summary>Splits a line into runs of characters that share a font; characters no font has are left out.</summary>
    private void SplitRuns(string line, bool bold)
    {
        RecycleRuns();
        SKTypeface? current = null;
        StringBuilder? text = null;
        Span<char> units = stackalloc char[2];
        foreach (var rune in line.EnumerateRunes())
        {
            var r = rune.Value == '\t' ? new Rune(' ') : rune;
            if (IsInvisible(r))
            {
                continue;
            }
            var face = FaceFor(r, bold);
            if (face == null)
            {
                continue;
            }
            if (face != current || text == null)
            {
                text = TakeBuilder();
                _runs.Add((face, text));
                current = face;
            }
            int n = r.EncodeToUtf16(units);
            text.Append(units[..n]);
        }
    }

    private static bool IsInvisible(Rune r)
    {
        var category = Rune.GetUnicodeCategory(r);
        return category is UnicodeCategory.Control or UnicodeCategory.Format
            || r.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }

    private SKTypeface? FaceFor(Rune r, bool bold)
    {
        var primary = _primary[bold ? 1 : 0];
        if (primary.ContainsGlyph(r.Value))
        {
            return primary;
        }
        if (_fallback.TryGetValue((r.Value, bold), out var known))
        {
            return known;
        }
        SKTypeface? face = null;
        var found = _fonts.MatchCharacter(Family, bold ? SKFontStyle.Bold : SKFontStyle.Normal, Array.Empty<string>(), r.Value);
        if (found != null)
        {
            // fontconfig may answer with its best font even when that font lacks the character.
            if (found.ContainsGlyph(r.Value))
            {
                face = Canonical(found);
            }
            else
            {
                found.Dispose();
            }
        }
        _fallback[(r.Value, bold)] = face;
        return face;
    }

    /// <summary>One typeface object per font, so neighbouring characters of one fallback font share a run.</summary>
    private SKTypeface Canonical(SKTypeface face)
    {
        var style = face.FontStyle;
        var key = (face.FamilyName, style.Weight, style.Width, style.Slant);
        if (_faces.TryGetValue(key, out var known))
        {
            if (known != face)
            {
                face.Dispose();
            }
            return known;
        }
        _faces[key] = face;
        return face;
    }

    private StringBuilder TakeBuilder()
    {
        if (_spare.Count == 0)
        {
            return new StringBuilder();
        }
        var sb = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return sb.Clear();
    }

    private void RecycleRuns()
    {
        foreach (var (_, text) in _runs)
        {
            _spare.Add(text);
        }
        _runs.Clear();
    }

    private static void Unpremultiply(ReadOnlySpan<byte> source, Span<byte> target)
    {
        for (int i = 0; i < source.Length; i += 4)
        {
            int a = source[i + 3];
            if (a == 0)
            {
                continue;
            }
            if (a == 255)
            {
                source.Slice(i, 4).CopyTo(target[i..]);
                continue;
            }
            target[i] = (byte)Math.Min(255, (source[i] * 255 + a / 2) / a);
            target[i + 1] = (byte)Math.Min(255, (source[i + 1] * 255 + a / 2) / a);
            target[i + 2] = (byte)Math.Min(255, (source[i + 2] * 255 + a / 2) / a);
            target[i + 3] = (byte)a;
        }
    }
}
