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

/// <summary>A response body that leaves in slices at the pace of its connection's <see cref="BandwidthLimiter"/>.</summary>
internal sealed class ThrottledStream(Stream inner, BandwidthLimiter limiter) : Stream
{
    private const int Slice = 16 * 1024;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        for (int at = 0; at < buffer.Length; at += Slice)
        {
            var part = buffer.Slice(at, Math.Min(Slice, buffer.Length - at));
            var wait = limiter.Take(part.Length);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, cancellationToken);
            }
            await inner.WriteAsync(part, cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
