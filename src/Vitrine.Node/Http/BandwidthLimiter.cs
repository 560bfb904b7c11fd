namespace Vitrine.Node.Http;

/// <summary>
/// The bytes one connection may send per second. Every answer on the connection draws from it,
/// so HTTP/2 streams on one connection share it as they would share a real link.
/// </summary>
internal sealed class BandwidthLimiter(long bytesPerSecond)
{
    private readonly object _gate = new();
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    private double _freeAt;

    /// <summary>How long to wait before <paramref name="bytes"/> more may leave.</summary>
    public TimeSpan Take(int bytes)
    {
        double now = System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
        lock (_gate)
        {
            _freeAt = Math.Max(_freeAt, now) + (double)bytes / bytesPerSecond;
            return TimeSpan.FromSeconds(Math.Max(0, _freeAt - now));
        }
    }
}
