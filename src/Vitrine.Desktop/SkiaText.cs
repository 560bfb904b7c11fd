using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// Lays out and rasterises text with the system's fonts through fontconfig: the default
/// "sans-serif" family, and for every character that family lacks the font the system picks for it
/// (for emoji a colour emoji font where one is installed). Each line is split into runs by the
/// Unicode bidirectional rules and by font, each run shaped by HarfBuzz (Arabic letters join,
/// marks sit on their letters), and the runs placed in visual order. A character no font has is
/// drawn as a box, so it does not silently vanish.
/// </summary>
internal sealed class SkiaText : IDisposable
{
    private const string Family = "sans-serif";

    private static readonly string[] s_emojiFamilies = ["Noto Color Emoji", "Noto Emoji", "Twemoji", "EmojiOne", "Symbola"];

    private int _missingLogged;

    // Larger lines are cropped: GPUs refuse textures past this size.
    private const int MaxTextureSide = 8192;

    private readonly SKFontManager _fonts = SKFontManager.Default;
    private readonly SKTypeface[] _primary;
    private readonly Dictionary<(int CodePoint, bool Bold), SKTypeface?> _fallback = new();
    private readonly Dictionary<(string Family, int Weight, int Width, SKFontStyleSlant Slant), SKTypeface> _faces = new();
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();
    private SKTypeface?[]? _emoji;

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
        var pieces = Layout(line, pixelSize, bold);
        float pen = pieces.Sum(p => p.Width);
        DisposeAll(pieces);
        return pen;
    }

    /// <summary>The glyphs of a line in the order they are drawn, left to right; a box is <see cref="ushort.MaxValue"/>.</summary>
    internal ushort[] VisualGlyphs(string line, float pixelSize)
    {
        var pieces = Layout(line, pixelSize, bold: false);
        var glyphs = pieces.SelectMany(p => p.Glyphs).ToArray();
        DisposeAll(pieces);
        return glyphs;
    }

    /// <summary>Rasterises one line (no line breaks) white on transparent, straight alpha.</summary>
    public TextRaster Rasterize(string line, float pixelSize, bool bold)
    {
        var pieces = Layout(line, pixelSize, bold);
        try
        {
            if (pieces.Count == 0)
            {
                return TextRaster.Empty;
            }
            var metrics = Metrics(pixelSize, bold);
            float pen = 0;
            var ink = SKRect.Empty;
            foreach (var piece in pieces)
            {
                var bounds = piece.Ink(metrics);
                if (!bounds.IsEmpty)
                {
                    bounds.Offset(pen, 0);
                    ink = ink.IsEmpty ? bounds : SKRect.Union(ink, bounds);
                }
                pen += piece.Width;
            }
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
                foreach (var piece in pieces)
                {
                    piece.Draw(canvas, x, -top, paint, metrics);
                    x += piece.Width;
                }
            }
            var pixels = new byte[textureWidth * textureHeight * 4];
            Unpremultiply(bitmap.GetPixelSpan(), pixels);
            var texture = new Texture(textureWidth, textureHeight, pixels) { Filter = FilterMode.Bilinear, Name = "text" };
            return new TextRaster(texture, pen, -left, -top);
        }
        finally
        {
            DisposeAll(pieces);
        }
    }

    public void Dispose()
    {
        foreach (var shaper in _shapers.Values)
        {
            shaper.Dispose();
        }
        _shapers.Clear();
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

    private static void DisposeAll(List<Piece> pieces)
    {
        foreach (var p in pieces)
        {
            p.Dispose();
        }
    }

    /// <summary>
    /// The line as shaped pieces in visual order, left to right: each a run of one font and one
    /// direction, or a box for a character no font has.
    /// </summary>
    private List<Piece> Layout(string line, float pixelSize, bool bold)
    {
        var (text, faces) = Clean(line, bold);
        var pieces = new List<Piece>();
        if (text.Length == 0)
        {
            return pieces;
        }
        var levels = Bidi.Levels(text);
        var runs = new List<(int Start, int Length, byte Level)>();
        for (int i = 0; i < text.Length;)
        {
            int end = i + 1;
            while (end < text.Length && levels[end] == levels[i] && faces[end] == faces[i])
            {
                end++;
            }
            runs.Add((i, end - i, levels[i]));
            i = end;
        }
        foreach (int r in Bidi.VisualOrder(runs.Select(x => x.Level).ToList()))
        {
            var (start, length, level) = runs[r];
            var face = faces[start];
            if (face == null)
            {
                int boxes = text.AsSpan(start, length).ToString().EnumerateRunes().Count();
                pieces.Add(Piece.Boxes(boxes, pixelSize));
                continue;
            }
            pieces.Add(Shape(text, start, length, level % 2 == 1, face, pixelSize, bold));
        }
        return pieces;
    }

    private Piece Shape(string text, int start, int length, bool rightToLeft, SKTypeface face, float pixelSize, bool bold)
    {
        if (!_shapers.TryGetValue(face, out var shaper))
        {
            shaper = new SKShaper(face);
            _shapers[face] = shaper;
        }
        var font = CreateFont(face, pixelSize, bold);
        using var buffer = new HarfBuzzSharp.Buffer();
        // The whole line is the context, so letters join across a change of font.
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        var result = shaper.Shape(buffer, 0, 0, font);
        var glyphs = new ushort[result.Codepoints.Length];
        for (int i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = (ushort)result.Codepoints[i];
        }
        return new Piece(font, glyphs, result.Points, result.Width);
    }

    /// <summary>
    /// The line without what is never drawn (controls, format characters other than the joiners),
    /// tabs as spaces, and the font of each UTF-16 unit: null where no font has the character and a
    /// box stands for it. Joiners, marks and variation selectors stay with the font before them, so
    /// an emoji sequence or a letter with its marks is shaped as one.
    /// </summary>
    private (string Text, SKTypeface?[] Faces) Clean(string line, bool bold)
    {
        var text = new StringBuilder(line.Length);
        var faces = new List<SKTypeface?>(line.Length);
        SKTypeface? previous = null;
        bool any = false;
        Span<char> units = stackalloc char[2];
        foreach (var rune in line.EnumerateRunes())
        {
            var r = rune.Value == '\t' ? new Rune(' ') : rune;
            var category = Rune.GetUnicodeCategory(r);
            bool joiner = r.Value is 0x200C or 0x200D;
            if (!joiner && category is UnicodeCategory.Control or UnicodeCategory.Format)
            {
                continue;
            }
            bool attached = any && (joiner || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                || r.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0xE0020 and <= 0xE007F));
            SKTypeface? face;
            if (attached)
            {
                face = previous;
            }
            else
            {
                face = FaceFor(r, bold);
                if (face == null && (category is UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate || IsNoncharacter(r.Value)))
                {
                    // Not a character at all: nothing to show, not even a box.
                    continue;
                }
                if (face == null)
                {
                    NoteMissing(r);
                }
            }
            int n = r.EncodeToUtf16(units);
            text.Append(units[..n]);
            for (int i = 0; i < n; i++)
            {
                faces.Add(face);
            }
            previous = face;
            any = true;
        }
        return (text.ToString(), faces.ToArray());
    }

    private static bool IsNoncharacter(int cp) => cp is >= 0xFDD0 and <= 0xFDEF || (cp & 0xFFFE) == 0xFFFE;

    private void NoteMissing(Rune r)
    {
        if (Interlocked.Exchange(ref _missingLogged, 1) == 0)
        {
            TextLog.Warning?.Invoke($"No installed font has U+{r.Value:X4}: it is drawn as a box (for emoji, install fonts-noto-color-emoji)");
        }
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
        if (face == null)
        {
            // fontconfig's pick for a symbol is not always the emoji font: ask for those by name.
            _emoji ??= s_emojiFamilies.Select(f => _fonts.MatchFamily(f) is { } t && t.FamilyName == f ? Canonical(t) : null).ToArray();
            face = _emoji.FirstOrDefault(t => t != null && t.ContainsGlyph(r.Value));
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

    /// <summary>A shaped run of glyphs of one font, or a row of boxes for characters no font has.</summary>
    private sealed class Piece : IDisposable
    {
        private readonly SKFont? _font;
        private readonly ushort[] _glyphs;
        private readonly SKPoint[] _points;
        private readonly int _boxes;
        private readonly float _size;

        public Piece(SKFont font, ushort[] glyphs, SKPoint[] points, float width)
        {
            _font = font;
            _glyphs = glyphs;
            _points = points;
            Width = width;
        }

        private Piece(int boxes, float size)
        {
            _glyphs = [];
            _points = [];
            _boxes = boxes;
            _size = size;
            Width = boxes * BoxAdvance(size);
        }

        public static Piece Boxes(int count, float size) => new(count, size);

        public float Width { get; }

        public IEnumerable<ushort> Glyphs => _font == null ? Enumerable.Repeat(ushort.MaxValue, _boxes) : _glyphs;

        private static float BoxAdvance(float size) => size * 0.7f;

        /// <summary>The ink of the piece relative to its pen start; empty for none.</summary>
        public SKRect Ink(LineMetrics metrics)
        {
            if (_font == null)
            {
                return _boxes == 0 ? SKRect.Empty : new SKRect(0, -metrics.Ascent * 0.8f, Width, 0);
            }
            if (_glyphs.Length == 0)
            {
                return SKRect.Empty;
            }
            var widths = new float[_glyphs.Length];
            var bounds = new SKRect[_glyphs.Length];
            _font.GetGlyphWidths(_glyphs, widths, bounds);
            var ink = SKRect.Empty;
            for (int i = 0; i < bounds.Length; i++)
            {
                if (bounds[i].IsEmpty)
                {
                    continue;
                }
                var b = bounds[i];
                b.Offset(_points[i]);
                ink = ink.IsEmpty ? b : SKRect.Union(ink, b);
            }
            return ink;
        }

        public void Draw(SKCanvas canvas, float x, float baseline, SKPaint paint, LineMetrics metrics)
        {
            if (_font == null)
            {
                // An outlined box per missing character, as tall as a capital letter.
                using var stroke = new SKPaint { Color = paint.Color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, _size / 14) };
                float advance = BoxAdvance(_size), height = metrics.Ascent * 0.8f;
                for (int i = 0; i < _boxes; i++)
                {
                    float left = x + i * advance + advance * 0.12f;
                    canvas.DrawRect(new SKRect(left, baseline - height, left + advance * 0.76f, baseline), stroke);
                }
                return;
            }
            if (_glyphs.Length == 0)
            {
                return;
            }
            using var builder = new SKTextBlobBuilder();
            var run = builder.AllocatePositionedRun(_font, _glyphs.Length);
            run.SetGlyphs(_glyphs);
            run.SetPositions(_points);
            using var blob = builder.Build();
            if (blob != null)
            {
                canvas.DrawText(blob, x, baseline, paint);
            }
        }

        public void Dispose() => _font?.Dispose();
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
