/*
 * Collects frame times in milliseconds and turns several runs into one Markdown table. Percentiles
 * come from the added samples, while the frame rate comes from the wall clock between Start and
 * Stop, so pacing waits lower the rate but not the percentiles.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vitrine.Bench;

/// <summary>Frame times of one scenario run and their summary.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();
    private readonly Stopwatch _wall = new();

    public string Name { get; }

    public FrameStats(string name) => Name = name;

    public void Start() => _wall.Start();

    public void Stop() => _wall.Stop();

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public int Frames => _ms.Count;

    public IReadOnlyList<double> Times => _ms;

    /// <summary>
    /// Nearest rank on a sorted copy: with 10 samples, p95 gives ceil(9.5) - 1 = 9, the largest.
    /// The clamp keeps p = 0 at the first sample, and an empty run gives 0.
    /// </summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0)
        {
            return 0;
        }
        var sorted = _ms.Order().ToArray();
        int i = (int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>
    /// A run that never called Start shows 0 instead of dividing by zero.
    /// </summary>
    public double FramesPerSecond => _wall.Elapsed.TotalSeconds > 0 ? _ms.Count / _wall.Elapsed.TotalSeconds : 0;

    public static string Table(IEnumerable<FrameStats> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            "| scenario | frames | fps | p50 ms | p95 ms | p99 ms | max ms |",
            "|---|---:|---:|---:|---:|---:|---:|",
        };
        foreach (var r in rows)
        {
            lines.Add(string.Format(c, "| {0} | {1} | {2:F0} | {3:F3} | {4:F3} | {5:F3} | {6:F3} |",
                r.Name, r.Frames, r.FramesPerSecond, r.Percentile(50), r.Percentile(95), r.Percentile(99), r.Percentile(100)));
        }
        return string.Join(Environment.NewLine, lines);
    }
}
