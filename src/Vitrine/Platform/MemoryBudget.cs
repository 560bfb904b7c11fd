namespace Vitrine;

/// <summary>
/// Bytes of pixel memory that work sharing one budget may hold at once. Decodes on worker threads
/// take a lease for what they will allocate and wait their turn when it does not fit, so however
/// many pictures arrive together the sum stays within <see cref="Capacity"/>. Thread-safe.
/// </summary>
public sealed class MemoryBudget
{
    private readonly object _gate = new();
    private long _inUse;
    private long _peak;
    private int _waits;
    private int _waiting;

    public MemoryBudget(long capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
    }

    public long Capacity { get; }

    /// <summary>Bytes leased now.</summary>
    public long InUse
    {
        get
        {
            lock (_gate)
            {
                return _inUse;
            }
        }
    }

    /// <summary>The most bytes leased at one time since the start or the last <see cref="ResetPeak"/>.</summary>
    public long Peak
    {
        get
        {
            lock (_gate)
            {
                return _peak;
            }
        }
    }

    /// <summary>How many leases had to wait for others to end.</summary>
    public int Waits
    {
        get
        {
            lock (_gate)
            {
                return _waits;
            }
        }
    }

    /// <summary>Leases blocked in <see cref="Acquire"/> now, waiting for room.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate)
            {
                return _waiting;
            }
        }
    }

    public void ResetPeak()
    {
        lock (_gate)
        {
            _peak = _inUse;
            _waits = 0;
        }
    }

    /// <summary>Leases <paramref name="bytes"/>, blocking the calling worker until they fit; throws when they never can.</summary>
    public Lease Acquire(long bytes)
    {
        if (bytes > Capacity)
        {
            throw new ImageDecodeException($"decoding needs {Mib(bytes)} MiB, more than the {Mib(Capacity)} MiB allowed");
        }
        lock (_gate)
        {
            bool waited = false;
            while (_inUse + bytes > Capacity)
            {
                waited = true;
                _waiting++;
                Monitor.Wait(_gate);
                _waiting--;
            }
            if (waited)
            {
                _waits++;
            }
            Take(bytes);
        }
        return new Lease(this, bytes);
    }

    /// <summary>Leases <paramref name="bytes"/> when they fit now; null otherwise. Never blocks.</summary>
    public Lease? TryAcquire(long bytes)
    {
        lock (_gate)
        {
            if (_inUse + bytes > Capacity)
            {
                return null;
            }
            Take(bytes);
        }
        return new Lease(this, bytes);
    }

    public static long Mib(long bytes) => (bytes + (1 << 20) - 1) >> 20;

    private void Take(long bytes)
    {
        _inUse += bytes;
        _peak = Math.Max(_peak, _inUse);
    }

    private void Release(long bytes)
    {
        lock (_gate)
        {
            _inUse -= bytes;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Bytes held from a budget until disposed (once).</summary>
    public sealed class Lease : IDisposable
    {
        private MemoryBudget? _owner;

        internal Lease(MemoryBudget owner, long bytes)
        {
            _owner = owner;
            Bytes = bytes;
        }

        public long Bytes { get; }

        public void Dispose() => Interlocked.Exchange(ref _owner, null)?.Release(Bytes);
    }
}
