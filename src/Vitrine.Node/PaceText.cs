using System.Globalization;

namespace Vitrine.Node;

/// <summary>Reads the pace options as people write them: "80ms", "1.5s"; "2MB/s", "512KB/s", "1000000".</summary>
public static class PaceText
{
    /// <summary>A duration in ms or s (a bare number is ms); false for anything else or a negative value.</summary>
    public static bool TryParseDuration(string text, out TimeSpan duration)
    {
        duration = default;
        var t = text.Trim().ToLowerInvariant();
        double scale = 1;
        if (t.EndsWith("ms", StringComparison.Ordinal))
        {
            t = t[..^2];
        }
        else if (t.EndsWith('s'))
        {
            t = t[..^1];
            scale = 1000;
        }
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0 || double.IsInfinity(value))
        {
            return false;
        }
        duration = TimeSpan.FromMilliseconds(value * scale);
        return true;
    }

    /// <summary>Bytes per second, with an optional B, KB, MB or GB (powers of 1024) and an optional "/s".</summary>
    public static bool TryParseBandwidth(string text, out long bytesPerSecond)
    {
        bytesPerSecond = 0;
        var t = text.Trim().ToUpperInvariant();
        if (t.EndsWith("/S", StringComparison.Ordinal))
        {
            t = t[..^2];
        }
        long scale = 1;
        foreach (var (suffix, factor) in new[] { ("GB", 1L << 30), ("MB", 1L << 20), ("KB", 1L << 10), ("B", 1L) })
        {
            if (t.EndsWith(suffix, StringComparison.Ordinal))
            {
                t = t[..^suffix.Length];
                scale = factor;
                break;
            }
        }
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value <= 0 || value * scale > long.MaxValue)
        {
            return false;
        }
        bytesPerSecond = (long)(value * scale);
        return true;
    }
}
