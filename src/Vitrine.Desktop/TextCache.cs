using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// Rasterised lines keyed by (text, pixel size, bold), so a label is rasterised once and then drawn
/// as a texture. Entries not used for a while are evicted to keep memory bounded.
/// </summary>
internal sealed class TextCache
{
    private readonly SkiaText _text;
    private readonly Dictionary<(string Line, float Size, bool Bold), Entry> _lines = new();
    private readonly Dictionary<(float Size, bool Bold), LineMetrics> _metrics = new();
    private readonly Dictionary<(string Line, float Size, bool Bold), float> _advances = new();
    private readonly List<(string, float, bool)> _stale = new();

    public TextCache(SkiaText text) => _text = text;

    public int Count => _lines.Count;

    public TextRaster Get(string line, float pixelSize, bool bold, double now)
    {
        var key = (line, pixelSize, bold);
        if (!_lines.TryGetValue(key, out var entry))
        {
            entry = new Entry(_text.Rasterize(line, pixelSize, bold));
            _lines.Add(key, entry);
        }
        entry.LastUsed = now;
        return entry.Raster;
    }

    /// <summary>A line's width for layout (word wrap tries many candidates): measured, never rasterised.</summary>
    public float Advance(string line, float pixelSize, bool bold)
    {
        var key = (line, pixelSize, bold);
        if (_lines.TryGetValue(key, out var entry))
        {
            return entry.Raster.Advance;
        }
        if (!_advances.TryGetValue(key, out float advance))
        {
            // Wrapping tries prefixes without end while texts change; widths are cheap to measure again.
            if (_advances.Count > 4096)
            {
                _advances.Clear();
            }
            advance = _text.Advance(line, pixelSize, bold);
            _advances[key] = advance;
        }
        return advance;
    }

    public LineMetrics Metrics(float pixelSize, bool bold)
    {
        if (!_metrics.TryGetValue((pixelSize, bold), out var m))
        {
            // Animated sizes would grow this without end; measures are cheap to compute again.
            if (_metrics.Count > 256)
            {
                _metrics.Clear();
            }
            m = _text.Metrics(pixelSize, bold);
            _metrics[(pixelSize, bold)] = m;
        }
        return m;
    }

    /// <summary>Drops lines last used before <paramref name="now"/> − <paramref name="maxAge"/>; their textures go to <paramref name="freed"/>.</summary>
    public void Evict(double now, double maxAge, List<Texture> freed)
    {
        _stale.Clear();
        foreach (var (key, entry) in _lines)
        {
            if (now - entry.LastUsed > maxAge)
            {
                _stale.Add(key);
                if (entry.Raster.Texture is { } t)
                {
                    freed.Add(t);
                }
            }
        }
        foreach (var key in _stale)
        {
            _lines.Remove(key);
        }
    }

    private sealed class Entry(TextRaster raster)
    {
        public TextRaster Raster { get; } = raster;

        public double LastUsed { get; set; }
    }
}
