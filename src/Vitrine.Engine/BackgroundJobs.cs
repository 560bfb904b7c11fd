namespace Vitrine.Engine;

/// <summary>
/// Work the app hands to worker threads (decodes, resizes, encodes, writes). The host knows every
/// job, so at shutdown it can cancel them and wait, bounded, until none touches the store any more.
/// </summary>
public sealed class BackgroundJobs
{
    private readonly object _gate = new();
    private readonly HashSet<Task> _running = new();
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>Cancelled when the host shuts down; a job checks it before it writes.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>True once <see cref="Shutdown"/> has begun: new jobs are refused.</summary>
    public bool IsShutDown => _stopping.IsCancellationRequested;

    /// <summary>Jobs started and not yet ended.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _running.Count(t => !t.IsCompleted);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker; after shutdown it does not run and the task is cancelled.</summary>
    public Task<T> Run<T>(Func<CancellationToken, T> work) => RunAsync(t => Task.FromResult(work(t)));

    /// <summary>Runs asynchronous <paramref name="work"/> (waits for the network, then decodes) on workers, tracked.</summary>
    public Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> work)
    {
        var token = _stopping.Token;
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled<T>(token);
        }
        var task = Task.Run(() => work(token), token);
        Track(task);
        return task;
    }

    /// <summary>Runs <paramref name="work"/> on a worker, tracked like <see cref="Run{T}"/>.</summary>
    public Task Run(Action<CancellationToken> work) => Run<bool>(t =>
    {
        work(t);
        return true;
    });

    /// <summary>Tracks a job started elsewhere (a chain of continuations, for example).</summary>
    public void Track(Task task)
    {
        lock (_gate)
        {
            _running.Add(task);
        }
        task.ContinueWith(
            t =>
            {
                lock (_gate)
                {
                    _running.Remove(t);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Cancels every job and waits for them up to <paramref name="bound"/>; true when all have ended.</summary>
    public bool Shutdown(TimeSpan bound)
    {
        _stopping.Cancel();
        Task[] all;
        lock (_gate)
        {
            all = _running.ToArray();
        }
        try
        {
            return Task.WaitAll(all, bound);
        }
        catch (AggregateException)
        {
            // Failed or cancelled jobs have ended too; their errors were handled where they ran.
            return all.All(t => t.IsCompleted);
        }
    }
}
