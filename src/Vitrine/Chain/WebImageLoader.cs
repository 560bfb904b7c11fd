using System.Collections.Concurrent;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The image download queue: images start in the order they were queued, up to
/// <see cref="MaxConcurrent"/> at once and as many per host as its <see cref="HostLimits"/> allow
/// (a busy or silent host gets fewer, and its failed downloads are tried again). The fetch, decode,
/// scaling and writes of a download run on workers, and the next download starts the moment a
/// slot frees, so the pace is the network's and the cores', not the frame rate's. The app thread
/// does the bookkeeping of each ended download in the next frame and writes the owners' image
/// lists once per frame's batch of saves, off the app thread, in order.
/// </summary>
public sealed partial class WebImageLoader : AppComponent
{
    /// <summary>Largest image body read; bigger answers fail instead of filling memory.</summary>
    public const long MaxImageBytes = 32L * 1024 * 1024;

    /// <summary>Downloads running at once, over all hosts.</summary>
    public const int MaxConcurrent = HostLimits.MaxTotal;

    /// <summary>Downloads running at once against one host, unless settings.json sets MaxDownloadsPerHost.</summary>
    public const int MaxPerHost = HostLimits.DefaultPerHost;

    /// <summary>The current owner's downloads of this refresh by path; the progress notice's "Hit:" counts them.</summary>
    public HashSet<string> OwnerDownloads { get; private set; } = new();

    /// <summary>A new refresh starts the current owner's count of downloads afresh.</summary>
    public void ForgetOwnerDownloads() => OwnerDownloads = new HashSet<string>();
    public int Timeout = 30;

    /// <summary>Paths started in this refresh, per owner; the current owner's count is "Requested:".</summary>
    public Dictionary<string, HashSet<string>> RequestedPathDict { get; private set; } = new();

    /// <summary>Every download queued in this refresh, in order.</summary>
    public List<Download> RequestList { get; private set; } = new();

    /// <summary>The downloads of this refresh in the order they were started.</summary>
    public List<Download> StartedList { get; private set; } = new();
    public int EndCount { get; private set; }
    public int OwnerEndCount { get; private set; }

    /// <summary>Downloads of this refresh that ended without a picture.</summary>
    public int FailedCount { get; private set; }

    // The lanes and the running counts are shared with the workers that start the next download.
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<Download>> _waiting = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Download> _started = new();
    private readonly ConcurrentQueue<(Download Download, DownloadOutcome Outcome)> _ended = new();

    /// <summary>Paths queued in this refresh, per owner: a twin of one is not fetched twice.</summary>
    private readonly HashSet<(string Owner, string Path)> _queued = new();

    /// <summary>Image paths saved since the last list write, per owner in order of saving.</summary>
    private Dictionary<string, List<string>> _listBatch = new(StringComparer.Ordinal);

    /// <summary>
    /// Paths queued, running or saved and not yet in their owner's list, with how many downloads
    /// hold each: the sweep of unlisted files spares them. Any thread.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _inFlight = new(StringComparer.Ordinal);

    /// <summary>Running downloads with their cancel and their job, so a deletion can stop and await them.</summary>
    private readonly Dictionary<Download, (CancellationTokenSource Cancel, Task Job)> _runningJobs = new(ReferenceEqualityComparer.Instance);

    /// <summary>Owners and collections deleted since their downloads were queued: what ends for them is not listed.</summary>
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);

    /// <summary>Downloads running now (all refreshes).</summary>
    public int Running
    {
        get
        {
            lock (_gate)
            {
                return Limits.Running;
            }
        }
    }

    /// <summary>Every download of this refresh has ended and the image lists are written.</summary>
    public bool AllEnded => EndCount == RequestList.Count && _ended.IsEmpty && _listBatch.Count == 0 && Parts.ImageLists.Idle;

    /// <summary>True while a download queued, running or saved holds the path and its list does not yet.</summary>
    public bool IsInFlight(string path) => _inFlight.ContainsKey(path);

    private void Hold(string path) => _inFlight.AddOrUpdate(path, 1, (_, n) => n + 1);

    private void Let(string path)
    {
        while (_inFlight.TryGetValue(path, out int n))
        {
            if (n <= 1 ? _inFlight.TryRemove(new KeyValuePair<string, int>(path, n)) : _inFlight.TryUpdate(path, n - 1, n))
            {
                return;
            }
        }
    }

    /// <summary>An owner registered while the refresh runs: its downloads count like the others'.</summary>
    public void AddOwner(string owner)
    {
        RequestedPathDict.TryAdd(owner, new HashSet<string>(StringComparer.Ordinal));
        _deleted.Remove(owner);
    }

    /// <summary>An owner or collection registered again after a deletion: its downloads are listed again.</summary>
    public void Undelete(string ownerOrContract) => _deleted.Remove(ownerOrContract);

    /// <summary>
    /// Stops the downloads of a deleted owner or collection: the waiting ones are dropped, the
    /// running ones cancelled. The task completes when the cancelled ones have ended.
    /// </summary>
    public Task Cancel(string ownerOrContract)
    {
        _deleted.Add(ownerOrContract);
        bool Matches(Download d) => d.Owner == ownerOrContract || d.Contract == ownerOrContract;
        var dropped = new List<Download>();
        var jobs = new List<Task>();
        lock (_gate)
        {
            foreach (var lane in _waiting.Values.Concat(_retrying.Values))
            {
                if (!lane.Any(Matches))
                {
                    continue;
                }
                var keep = lane.Where(d => !Matches(d)).ToList();
                dropped.AddRange(lane.Where(Matches));
                lane.Clear();
                foreach (var d in keep)
                {
                    lane.Enqueue(d);
                }
            }
            foreach (var (d, run) in _runningJobs)
            {
                if (Matches(d))
                {
                    run.Cancel.Cancel();
                    jobs.Add(run.Job);
                }
            }
        }
        foreach (var d in dropped)
        {
            Let(d.Path);
            Count(d, failed: false);
        }
        if (dropped.Count + jobs.Count > 0)
        {
            Parts.Log.Info($"Stopped {dropped.Count} waiting and {jobs.Count} running downloads of {ownerOrContract}");
        }
        // A cancelled download ends at its next await; one stuck in a decode is waited for a bounded time.
        return Task.WhenAll(jobs).WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>Empties the queue for a new refresh; downloads already running go on but count for nothing.</summary>
    public void ResetQueue(IEnumerable<string> owners)
    {
        RequestedPathDict = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var o in owners)
        {
            RequestedPathDict[o] = new HashSet<string>(StringComparer.Ordinal);
        }
        RequestList = new List<Download>();
        StartedList = new List<Download>();
        _queued.Clear();
        lock (_gate)
        {
            _waiting.Clear();
            ForgetRetries();
        }
        EndCount = 0;
        OwnerEndCount = 0;
        FailedCount = 0;
    }

    /// <summary>Queues one image of the running refresh; it starts as soon as a slot for its host is free.</summary>
    public void Enqueue(int refresh, string ownerAddress, string contractAddress, string imageUrl, string path, TokenDetails? details = null)
    {
        var candidates = Parts.NodeUrls.ImageCandidates(imageUrl);
        string host = candidates.Count > 0 && Uri.TryCreate(candidates[0], UriKind.Absolute, out var uri) ? uri.Authority : "";
        var download = new Download(refresh, ownerAddress, contractAddress, imageUrl, path)
        {
            Sequence = RequestList.Count,
            Host = host,
            Candidates = candidates,
            Kind = Parts.RefreshCoordinator.RefreshKind,
            Details = details,
        };
        if (ownerAddress == Parts.Owner.Address)
        {
            OwnerDownloads.Add(path);
        }
        RequestList.Add(download);
        if (!_queued.Add((ownerAddress, path)))
        {
            // A twin of a download already queued: it ends at once, so the count never waits on it.
            Count(download, failed: false);
            return;
        }
        Hold(path);
        lock (_gate)
        {
            if (!_waiting.TryGetValue(host, out var lane))
            {
                lane = new Queue<Download>();
                _waiting[host] = lane;
            }
            lane.Enqueue(download);
        }
        Pump();
    }

    public override void Update()
    {
        TakeStarted();
        while (_ended.TryDequeue(out var e))
        {
            // A worker may have started and ended a download since the line above: its start was
            // queued before its end, so it is booked before its end counts.
            TakeStarted();
            bool deleted = false;
            try
            {
                if (e.Outcome.StoreError is { } error)
                {
                    Parts.RefreshCoordinator.ReportStoreFailure(error);
                }
                if (e.Outcome.Result == DownloadResult.MetadataFailed && e.Download.Refresh == Parts.RefreshCoordinator.RefreshNumber)
                {
                    Parts.RefreshCoordinator.FailedContractList.Add(e.Download.Contract);
                }
                deleted = _deleted.Contains(e.Download.Owner) || _deleted.Contains(e.Download.Contract);
                if (e.Outcome.Failed || deleted)
                {
                    // Nothing to list: no picture, or whose it was is gone.
                    Let(e.Download.Path);
                }
                else
                {
                    Record(e.Download, e.Outcome.Recorded);
                }
            }
            finally
            {
                // A download stopped by a deletion did what was asked of it: it is no failure.
                OnImageSaveFinished(e.Download, e.Outcome.Failed && !deleted);
            }
        }
        FlushImageLists();
    }

    /// <summary>Books the downloads the workers have started, in the order they started.</summary>
    private void TakeStarted()
    {
        while (_started.TryDequeue(out var d))
        {
            if (d.Refresh != Parts.RefreshCoordinator.RefreshNumber)
            {
                continue;
            }
            StartedList.Add(d);
            if (!RequestedPathDict.TryGetValue(d.Owner, out var started))
            {
                started = new HashSet<string>(StringComparer.Ordinal);
                RequestedPathDict[d.Owner] = started;
            }
            started.Add(d.Path);
        }
    }

    // Downloads whose host was busy or silent, back in line before the rest of their host's lane.
    private readonly Dictionary<string, Queue<Download>> _retrying = new(StringComparer.Ordinal);
    private HostLimits? _limits;

    /// <summary>Counts the lane clears, so a worker ending a download of a replaced refresh does not put it back.</summary>
    private int _laneGeneration;

    /// <summary>What <see cref="Process"/> hands back for a download to be tried again, instead of an outcome.</summary>
    private static readonly DownloadOutcome s_tryAgain = new("", DownloadResult.Failed);

    /// <summary>The per-host limits; under <see cref="_gate"/>.</summary>
    private HostLimits Limits => _limits ??= new HostLimits(Parts.Settings.MaxDownloadsPerHost);

    /// <summary>The limit of <paramref name="host"/> (with port) now: lower while it is busy or timing out.</summary>
    public int LimitOf(string host)
    {
        lock (_gate)
        {
            return Limits.LimitOf(host);
        }
    }

    /// <summary>Downloads running now against <paramref name="host"/> (with port).</summary>
    public int RunningOn(string host)
    {
        lock (_gate)
        {
            return Limits.RunningOn(host);
        }
    }

    /// <summary>For a new refresh: the retries of the old one are dropped and every host starts at its full limit. Under <see cref="_gate"/>.</summary>
    private void ForgetRetries()
    {
        _retrying.Clear();
        _laneGeneration++;
        Limits.NewRefresh();
    }

    /// <summary>Starts downloads while there is room, earliest queued first among the hosts with a free slot. Any thread.</summary>
    private void Pump()
    {
        List<(Download Download, Slot Slot)>? start = null;
        lock (_gate)
        {
            while (NextStartable() is { } lane)
            {
                var d = lane.Dequeue();
                if (d.Attempt == 0)
                {
                    _started.Enqueue(d);
                }
                (start ??= new List<(Download, Slot)>()).Add((d, new Slot(this, Limits.Start(d.Host), _laneGeneration)));
            }
        }
        if (start == null)
        {
            return;
        }
        foreach (var (d, slot) in start)
        {
            var cancel = new CancellationTokenSource();
            var job = Host.Jobs.RunAsync(async token =>
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, cancel.Token);
                return await Process(d, Parts.FetchGuard, Timeout, slot, linked.Token).ConfigureAwait(false);
            });
            lock (_gate)
            {
                if (!job.IsCompleted)
                {
                    _runningJobs[d] = (cancel, job);
                }
            }
            job.ContinueWith(
                t =>
                {
                    lock (_gate)
                    {
                        _runningJobs.Remove(d);
                    }
                    cancel.Dispose();
                    // Whatever the worker did, the download ends: a bug or a cancel is a failed download.
                    var outcome = t.IsCompletedSuccessfully ? t.Result : new DownloadOutcome(d.Path, DownloadResult.Failed);
                    if (t.Exception is { } ex)
                    {
                        Parts.Log.Error($"A download failed unexpectedly: {d.Url}: {ex.InnerException?.Message ?? ex.Message}");
                    }
                    slot.Release(HostAnswer.Other);
                    if (ReferenceEquals(outcome, s_tryAgain))
                    {
                        if (TryAgain(d, slot.Generation))
                        {
                            return;
                        }
                        outcome = new DownloadOutcome(d.Path, DownloadResult.Failed);
                    }
                    _ended.Enqueue((d, outcome));
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
    }

    /// <summary>Puts a download back in its host's line, unless its refresh has been replaced; then it simply fails.</summary>
    private bool TryAgain(Download d, int generation)
    {
        lock (_gate)
        {
            if (generation != _laneGeneration || Host.Jobs.IsShutDown)
            {
                return false;
            }
            if (!_retrying.TryGetValue(d.Host, out var lane))
            {
                lane = new Queue<Download>();
                _retrying[d.Host] = lane;
            }
            lane.Enqueue(d with { Attempt = d.Attempt + 1 });
        }
        Pump();
        return true;
    }

    /// <summary>The lane whose next download starts now: a host with a free slot, retries first, then queue order. Under <see cref="_gate"/>.</summary>
    /// <summary>The LCD node's host (with port), read once: a node that also serves pictures keeps a slot for the page walk.</summary>
    private string? _nodeHost;

    /// <summary>True when the host is the LCD node's and its downloads already fill all its slots but the walk's one.</summary>
    private bool NodeSlotTaken(string host)
    {
        _nodeHost ??= Uri.TryCreate(Parts.Settings.LcdBaseUrl, UriKind.Absolute, out var lcd) ? lcd.Authority : "";
        int limit = Limits.LimitOf(host);
        return host == _nodeHost && limit > 1 && Limits.RunningOn(host) >= limit - 1;
    }

    private Queue<Download>? NextStartable()
    {
        Queue<Download>? best = null;
        foreach (var lanes in new[] { _retrying, _waiting })
        {
            foreach (var (host, lane) in lanes)
            {
                if (lane.Count == 0 || (best != null && lane.Peek().Sequence >= best.Peek().Sequence) || !Limits.CanStart(host) || NodeSlotTaken(host))
                {
                    continue;
                }
                best = lane;
            }
        }
        return best;
    }

    /// <summary>What the answer of the download's first URL tells of its host, and its Retry-After; nothing when that went elsewhere (a gateway tried first).</summary>
    private static (HostAnswer Answer, TimeSpan? RetryAfter) Judge(Download d, ImageFetch image)
    {
        if (!image.IsDone || image.FirstRequest is not { } first || !Uri.TryCreate(first.Url, UriKind.Absolute, out var uri) || uri.Authority != d.Host)
        {
            return (HostAnswer.Other, null);
        }
        if (first.Success)
        {
            return (HostAnswer.Fast, null);
        }
        if (first.StatusCode is 429 or 503)
        {
            return (HostAnswer.Busy, first.RetryAfter);
        }
        return (first.TimedOut ? HostAnswer.TimedOut : HostAnswer.Other, null);
    }

    /// <summary>Starts the queue again once a paused host may be asked again.</summary>
    private void WakeAfter(TimeSpan pause)
    {
        _ = Host.Jobs.RunAsync(async token =>
        {
            await Task.Delay(pause + TimeSpan.FromMilliseconds(5), token).ConfigureAwait(false);
            Pump();
            return true;
        });
    }

    /// <summary>
    /// A download's place on its host. It frees once the answer is in, while the picture is still
    /// being decoded and stored, so the network never waits on the cores; the first release counts.
    /// </summary>
    private sealed class Slot(WebImageLoader queue, HostLimits.Ticket ticket, int generation)
    {
        private int _released;

        public int Generation => generation;

        public void Release(HostAnswer answer, TimeSpan? retryAfter = null)
        {
            if (Interlocked.Exchange(ref _released, 1) != 0)
            {
                return;
            }
            TimeSpan pause;
            lock (queue._gate)
            {
                pause = queue.Limits.End(ticket, answer, retryAfter);
            }
            if (queue.Host.Jobs.IsShutDown)
            {
                return;
            }
            if (pause > TimeSpan.Zero)
            {
                queue.WakeAfter(pause);
            }
            queue.Pump();
        }
    }

    /// <summary>Stored pictures to be fetched again by their next download (the grid cannot show them). Any thread.</summary>
    private readonly ConcurrentDictionary<string, bool> _fetchAgain = new(StringComparer.Ordinal);

    /// <summary>The next download of <paramref name="path"/> fetches it even though a file is stored there.</summary>
    public void FetchAgain(string path) => _fetchAgain[path] = true;

    /// <summary>
    /// One download, on a worker. A picture marked by <see cref="FetchAgain"/> is fetched as if none
    /// were stored; when that fails, the stored file stays listed as it was.
    /// </summary>
    private async Task<DownloadOutcome> Process(Download d, FetchGuard guard, int timeoutSeconds, Slot slot, CancellationToken stopping)
    {
        string p = d.Path;
        if (!_fetchAgain.TryRemove(p, out _) || !File.Exists(p))
        {
            return await FetchAndStore(d, guard, timeoutSeconds, slot, File.Exists(p), stopping).ConfigureAwait(false);
        }
        var outcome = await FetchAndStore(d, guard, timeoutSeconds, slot, cached: false, stopping).ConfigureAwait(false);
        if (ReferenceEquals(outcome, s_tryAgain))
        {
            _fetchAgain[p] = true;
            return outcome;
        }
        string g = GifTwinPath(p);
        return outcome.Failed ? new DownloadOutcome(File.Exists(g) ? g : p, DownloadResult.Saved, outcome.StoreError) : outcome;
    }

    /// <summary>One download and its files, on a worker: a cached picture is kept, else fetched, checked and stored.</summary>
    private async Task<DownloadOutcome> FetchAndStore(Download d, FetchGuard guard, int timeoutSeconds, Slot slot, bool cached, CancellationToken stopping)
    {
        string p = d.Path;
        string g = GifTwinPath(p);
        bool png = cached;
        bool gif = File.Exists(g);
        string? storeError = null;
        if (!png && IsTokenUriRoad(d))
        {
            return await FromTokenUri(d, guard, timeoutSeconds, () => slot.Release(HostAnswer.Other), stopping).ConfigureAwait(false);
        }
        if (!png)
        {
            var image = Parts.UrlConversion.Fetch(d.Url, d.Refresh, BodyKind.Picture, timeoutSeconds, MaxImageBytes);
            try
            {
                await image.Completion.WaitAsync(stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Closing, or the download's owner or collection was deleted: the fetch is abandoned.
            }
            var (answer, retryAfter) = Judge(d, image);
            slot.Release(answer, retryAfter);
            string error = image.IsDone ? image.Error : "the app is closing";
            if (!image.Success && answer is HostAnswer.Busy or HostAnswer.TimedOut && d.Attempt < HostLimits.MaxRetries && !stopping.IsCancellationRequested)
            {
                Parts.Log.Warning($"Trying again later ({d.Attempt + 1} of {HostLimits.MaxRetries}): {error} : {d.Contract} : {p}");
                return s_tryAgain;
            }
            if (image.IsDone && image.Success)
            {
                var stored = StorePicture(d, image.Bytes, stopping);
                (error, storeError) = (stored.Error, stored.StoreError);
                png = stored.Stored;
                gif |= stored.Gif;
            }
            if (!png)
            {
                Parts.Log.Error("Failed to fetch image: " + error + " : " + d.Contract + " : " + p);
            }
        }
        storeError ??= SaveDetails(d, stored: png, replace: false);
        return new DownloadOutcome(gif ? g : p, png ? DownloadResult.Saved : DownloadResult.Failed, storeError);
    }

    /// <summary>
    /// Stores fetched bytes at the download's path; a GIF comes as its own bytes and takes the GIF
    /// road with them, no second request. Stored is true when the path holds the picture; Gif when
    /// the GIF twin is the one to list (also when only its twin could not be written: the first
    /// frame is at the path).
    /// </summary>
    private (bool Stored, bool Gif, string Error, string? StoreError) StorePicture(Download d, byte[] bytes, CancellationToken stopping)
    {
        string p = d.Path, g = GifTwinPath(p);
        bool isGif = ImageStore.IsGif(bytes);
        var result = PictureCrashGuard.ForPicture(p, Parts.Log).Run(p, () => isGif ? ImageStore.SaveGif(bytes, p, g, stopping) : ImageStore.SaveStill(bytes, p, stopping), why => new StoreResult(why));
        string? storeError = result.StoreFailed ? result.Error : null;
        if (result.Error == null)
        {
            Parts.Log.Info(isGif ? "GIF saved to " + g : $"Picture saved ({d.Kind.LogName()} refresh): {p}");
            return (true, isGif, "", storeError);
        }
        if (result.GifWriteFailed)
        {
            // The first frame is stored; the GIF twin is not, so the still is what gets listed.
            Parts.Log.Error($"The GIF {g} cannot be saved: {result.Error}");
            return (true, false, result.Error, storeError);
        }
        return (false, false, result.Error, storeError);
    }

    /// <summary>The GIF twin of a cache path: the same name with its extension swapped, nothing else touched.</summary>
    public static string GifTwinPath(string pngPath) => Path.ChangeExtension(pngPath, ".gif");

    private void Record(Download d, string recorded)
    {
        if (!_listBatch.TryGetValue(d.Owner, out var batch))
        {
            batch = new List<string>();
            _listBatch[d.Owner] = batch;
        }
        batch.Add(recorded);
        Parts.TokenFinder.Note(recorded, d.Contract);
        if (d.Refresh != Parts.RefreshCoordinator.RefreshNumber)
        {
            return;
        }
        if (Parts.RefreshCoordinator.SearchPathDict.TryGetValue(d.Owner, out var found))
        {
            found.Add(recorded);
        }
        Parts.CollectionRegistry.SetIconIfNone(d.Contract, d.Path);
    }

    public void OnImageSaveFinished(Download d, bool failed)
    {
        // A download of a replaced refresh saved its files; it shows in no figure of the new one.
        if (d.Refresh != Parts.RefreshCoordinator.RefreshNumber)
        {
            return;
        }
        if (!Parts.RefreshCoordinator.ActiveContractSet.Contains(d.Contract))
        {
            Parts.CollectionRegistry.NewPictures.Offer(d.Owner, d.Contract, d.Path);
        }
        Count(d, failed);
    }

    private void Count(Download d, bool failed)
    {
        if (d.Refresh != Parts.RefreshCoordinator.RefreshNumber || Parts.RefreshCoordinator.RefreshKind == RefreshKind.None)
        {
            return;
        }
        EndCount++;
        if (failed)
        {
            FailedCount++;
        }
        if (d.Owner == Parts.Owner.Address)
        {
            OwnerEndCount++;
            OwnerDownloads.Add(d.Path);
        }
    }

    /// <summary>Hands the saves of this frame to the list writer, which adds them to the owners' lists in order.</summary>
    private void FlushImageLists()
    {
        if (_listBatch.Count == 0)
        {
            return;
        }
        WriteListBatch();
    }

    /// <summary>Apart from <see cref="FlushImageLists"/>, which runs every frame: its closures are made only when there is a batch.</summary>
    private void WriteListBatch()
    {
        var batch = _listBatch;
        _listBatch = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (owner, paths) in batch)
        {
            var held = paths.Select(GifTwinSource).ToList();
            Parts.ImageLists.Append(owner, paths, () => held.ForEach(Let));
        }
    }

    /// <summary>The path a download was queued under: a listed GIF twin stands for its still.</summary>
    private static string GifTwinSource(string recorded) =>
        Path.GetExtension(recorded).Equals(".gif", StringComparison.OrdinalIgnoreCase) ? Path.ChangeExtension(recorded, ".png") : recorded;
}
