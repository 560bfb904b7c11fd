using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// One queued image: whose it is, where it comes from, where it goes, and the refresh that queued
/// it. A download of a replaced refresh still saves its files but counts toward nothing.
/// </summary>
public sealed record Download(int Refresh, string Owner, string Contract, string Url, string Path)
{
    /// <summary>Place in the queue of its refresh; downloads start in this order.</summary>
    public int Sequence { get; init; }

    /// <summary>The host (with port) the image is fetched from; the per-host limit counts by it.</summary>
    public string Host { get; init; } = "";

    /// <summary>Set when the download ended without a cached picture.</summary>
    public bool Failed { get; set; }

    /// <summary>What the chain tells of the token; written beside its picture. With no image URL, <see cref="Url"/> is its token_uri.</summary>
    public TokenDetails? Details { get; set; }
}

/// <summary>
/// The image download queue: images start in the order they were queued, up to
/// <see cref="MaxConcurrent"/> at once and <see cref="MaxPerHost"/> per host. Each image is stored
/// as a PNG of at most 512 pixels, a GIF also as its own bytes, and listed in its owner's image
/// list; the lists are written once per frame's batch of saves, off the app thread, in order.
/// </summary>
public sealed partial class WebImageLoader : Component
{
    /// <summary>Largest image body read; bigger answers fail instead of filling memory.</summary>
    public const long MaxImageBytes = 32L * 1024 * 1024;

    /// <summary>Downloads running at once, over all hosts.</summary>
    public const int MaxConcurrent = 8;

    /// <summary>Downloads running at once against one host.</summary>
    public const int MaxPerHost = 4;

    public static WebImageLoader WIL = null!;

    public Dictionary<string, bool> hit = new();
    public int timeout = 30;
    public Dictionary<string, bool> _loadEnd = new();

    /// <summary>Paths started in this refresh, per owner; the current owner's count is "Requested:".</summary>
    public Dictionary<string, HashSet<string>> requestedPathDict = new();

    /// <summary>Every download queued in this refresh, in order.</summary>
    public List<Download> requestList = new();
    public int endCount;
    public int _endCount;

    /// <summary>Downloads of this refresh that ended without a picture.</summary>
    public int failedCount;

    private readonly Dictionary<string, Queue<Download>> _waiting = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _runningPerHost = new(StringComparer.Ordinal);
    private int _running;

    /// <summary>Image paths saved since the last list write, per owner in order of saving.</summary>
    private Dictionary<string, List<string>> _listBatch = new(StringComparer.Ordinal);
    private Task _listWrites = Task.CompletedTask;

    public override void Start() => WIL = this;

    /// <summary>Downloads running now (all refreshes).</summary>
    public int Running => _running;

    /// <summary>Downloads running now against one host.</summary>
    public int RunningAt(string host) => _runningPerHost.GetValueOrDefault(host);

    /// <summary>Every download of this refresh has ended and the image lists are written.</summary>
    public bool AllEnded => endCount == requestList.Count && _listBatch.Count == 0 && _listWrites.IsCompleted;

    /// <summary>Empties the queue for a new refresh; downloads already running go on but count for nothing.</summary>
    public void ResetQueue(IEnumerable<string> owners)
    {
        requestedPathDict = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var o in owners)
        {
            requestedPathDict[o] = new HashSet<string>(StringComparer.Ordinal);
        }
        _loadEnd = new Dictionary<string, bool>();
        requestList = new List<Download>();
        _waiting.Clear();
        endCount = 0;
        _endCount = 0;
        failedCount = 0;
    }

    /// <summary>Queues one image of the running refresh.</summary>
    public void Enqueue(int refresh, string ownerAddress, string contractAddress, string imageUrl, string path, TokenDetails? details = null)
    {
        var candidates = UrlConversion.Candidates(imageUrl, Settings.Current.IpfsGateways);
        string host = candidates.Count > 0 && Uri.TryCreate(candidates[0], UriKind.Absolute, out var uri) ? uri.Authority : "";
        var download = new Download(refresh, ownerAddress, contractAddress, imageUrl, path) { Sequence = requestList.Count, Host = host, Details = details };
        if (ownerAddress == Preferences.GetString("OwnerAddress"))
        {
            hit[path] = false;
        }
        _loadEnd[path] = false;
        requestList.Add(download);
        if (!_waiting.TryGetValue(host, out var lane))
        {
            lane = new Queue<Download>();
            _waiting[host] = lane;
        }
        lane.Enqueue(download);
    }

    public override void Update()
    {
        FlushImageLists();
        if (ContractSaver.CS.type == "")
        {
            return;
        }
        while (_running < MaxConcurrent && NextStartable() is { } lane)
        {
            Dispatch(lane.Dequeue());
        }
    }

    /// <summary>The waiting lane whose first download was queued earliest among the hosts with room.</summary>
    private Queue<Download>? NextStartable()
    {
        Queue<Download>? best = null;
        foreach (var (host, lane) in _waiting)
        {
            if (lane.Count == 0 || _runningPerHost.GetValueOrDefault(host) >= MaxPerHost)
            {
                continue;
            }
            if (best == null || lane.Peek().Sequence < best.Peek().Sequence)
            {
                best = lane;
            }
        }
        return best;
    }

    private void Dispatch(Download d)
    {
        if (!requestedPathDict.TryGetValue(d.Owner, out var started))
        {
            started = new HashSet<string>(StringComparer.Ordinal);
            requestedPathDict[d.Owner] = started;
        }
        if (!started.Add(d.Path))
        {
            // A twin of a download already started: it ends at once, so the count never waits on it.
            Count(d);
            return;
        }
        _running++;
        _runningPerHost[d.Host] = _runningPerHost.GetValueOrDefault(d.Host) + 1;
        StartRoutine(ImageSave(d));
    }

    /// <summary>One download and its files. Whatever happens inside, the download ends exactly once.</summary>
    public IEnumerator ImageSave(Download d)
    {
        try
        {
            yield return StartRoutine(Fetch(d));
        }
        finally
        {
            _running--;
            _runningPerHost[d.Host] = _runningPerHost.GetValueOrDefault(d.Host) - 1;
            OnImageSaveFinished(d);
        }
    }

    private IEnumerator Fetch(Download d)
    {
        string P = d.Path;
        string G = GifTwinPath(P);
        bool png = File.Exists(P);
        bool gif = File.Exists(G);
        var jobs = Host.Jobs;
        if (!png && IsTokenUriRoad(d))
        {
            yield return StartRoutine(SaveFromTokenUri(d));
            png = File.Exists(P);
            gif = png && File.Exists(G);
        }
        else if (!png)
        {
            var image = UrlConversion.UC.Fetch(d.Url, timeout, MaxImageBytes);
            yield return image;
            string error = image.Error;
            if (image.Success)
            {
                // A GIF comes as its own bytes: it takes the GIF road with them, no second request.
                bool isGif = ImageStore.IsGif(image.Bytes);
                var bytes = image.Bytes;
                var store = jobs.Run(token => isGif ? ImageStore.SaveGif(bytes, P, G, token) : ImageStore.SaveStill(bytes, P, token));
                yield return Engine.Wait.For(store);
                var result = store.IsCompletedSuccessfully ? store.Result : new StoreResult("the app is closing");
                error = result.Error ?? "";
                if (result.StoreFailed)
                {
                    ContractSaver.CS.ReportStoreFailure(result.Error ?? "");
                }
                if (result.Error == null)
                {
                    Log.Info(isGif ? "GIF saved to: " + G : $"{ContractSaver.CS.type} : {P}");
                    png = true;
                    gif |= isGif;
                }
                else if (result.GifWriteFailed)
                {
                    // The first frame is at P, so the GIF path is still the one to list.
                    Log.Error("Error saving GIF: " + result.Error);
                    png = true;
                    gif = true;
                }
            }
            if (!png)
            {
                Log.Error("Failed to fetch image: " + error + " : " + d.Contract + " : " + P);
                d.Failed = true;
            }
        }
        SaveDetails(d);
        Record(d, gif ? G : P);
    }

    /// <summary>The GIF twin of a cache path: the same name with its extension swapped, nothing else touched.</summary>
    public static string GifTwinPath(string pngPath) => System.IO.Path.ChangeExtension(pngPath, ".gif");

    private void Record(Download d, string recorded)
    {
        if (!_listBatch.TryGetValue(d.Owner, out var batch))
        {
            batch = new List<string>();
            _listBatch[d.Owner] = batch;
        }
        batch.Add(recorded);
        if (d.Refresh != ContractSaver.CS.RefreshNumber)
        {
            return;
        }
        if (ContractSaver.CS.searchPathDict.TryGetValue(d.Owner, out var found))
        {
            found.Add(recorded);
        }
        ContractInit.CI.iconPathDict.TryAdd(d.Contract, d.Path);
    }

    public void OnImageSaveFinished(Download d)
    {
        // A download of a replaced refresh saved its files; it shows in no figure of the new one.
        if (d.Refresh != ContractSaver.CS.RefreshNumber)
        {
            return;
        }
        var ci = ContractInit.CI;
        if (!ci.loadSuccessContract.TryGetValue(d.Owner, out var shown))
        {
            shown = new List<string>();
            ci.loadSuccessContract[d.Owner] = shown;
        }
        if (!ci.loadSuccessPath.TryGetValue(d.Owner, out var queue))
        {
            queue = new List<string>();
            ci.loadSuccessPath[d.Owner] = queue;
        }
        if (!shown.Contains(d.Contract) && !ContractSaver.CS.activeContractSet.Contains(d.Contract))
        {
            queue.Add(d.Path);
            shown.Add(d.Contract);
        }
        Count(d);
    }

    private void Count(Download d)
    {
        if (d.Refresh != ContractSaver.CS.RefreshNumber || ContractSaver.CS.type is not ("Owner" or "Contract" or "Update"))
        {
            return;
        }
        endCount++;
        if (d.Failed)
        {
            failedCount++;
        }
        _loadEnd[d.Path] = true;
        if (d.Owner == Preferences.GetString("OwnerAddress"))
        {
            _endCount++;
            hit[d.Path] = true;
        }
    }

    /// <summary>Hands the saves of this frame to the list writer, which adds them to the owners' lists in order.</summary>
    private void FlushImageLists()
    {
        if (_listBatch.Count == 0)
        {
            return;
        }
        var batch = _listBatch.Select(kv => (File: Path.OwnerFilePath(kv.Key), Paths: kv.Value)).ToList();
        _listBatch = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var saver = ContractSaver.CS;
        _listWrites = _listWrites.ContinueWith(
            _ =>
            {
                foreach (var (file, paths) in batch)
                {
                    if (ImageStore.AppendLines(file, paths) is { } error)
                    {
                        saver.ReportStoreFailure(error);
                    }
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        Host.Jobs.Track(_listWrites);
    }
}
