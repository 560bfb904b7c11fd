/*
 * Slows a response by cutting each write into slices and asking the limiter how long to wait
 * before passing each one to the inner stream. All write overloads lead to the memory-based
 * WriteAsync, so none skips the limiter. The stream is write-only, and disposing it leaves the
 * inner stream open.
 */
namespace Vitrine.Node.Http;

/// <summary>A response body that leaves in slices at the pace of its connection's <see cref="BandwidthLimiter"/>.</summary>
internal sealed class ThrottledStream(Stream inner, BandwidthLimiter limiter) : Stream
{
    /// <summary>
    /// A write of 40,000 bytes leaves as slices of 16,384, 16,384 and 7,232 bytes.
    /// </summary>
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
            // The wait comes before the slice it pays for. Cancelling during the delay throws with
            // that slice unsent, but earlier slices have already gone out.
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

    /// <summary>
    /// Blocks the calling thread for all the waits of the write.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    /// <summary>
    /// Nothing is held back here between writes, so flushing only concerns the inner stream.
    /// </summary>
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
