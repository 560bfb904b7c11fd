using System.Collections;
using System.Diagnostics;
using Vitrine.Engine;

namespace Vitrine;

public sealed partial class SquareGrid
{
    private static readonly float[] s_sizes = [512, 256, 128, 64, 32];

    /// <summary>Bumped by every clear, so a display sequence of the cleared grid stops creating cells.</summary>
    private int _clearCount;

    public override void Update()
    {
        if (Parts.RefreshCoordinator.RefreshKind != RefreshKind.None)
        {
            GridInOrderDisplay();
        }
    }

    private List<string> _previewPathList = new();

    /// <summary>The grid's list as last laid out (last shown first). Read while the start's list is still being read, it waits for it.</summary>
    public List<string> PreviewPathList
    {
        get
        {
            SettleStartList();
            return _previewPathList;
        }
        private set => _previewPathList = value;
    }

    /// <summary>The start's list, arranged, when a reader asked for it before the start's layout took it.</summary>
    private List<string>? _startArranged;

    private void SettleStartList()
    {
        if (_relisting is { } r)
        {
            TakeRelisted(r.Job);
        }
        if (_startList is not { } job || _startArranged != null)
        {
            return;
        }
        try
        {
            job.Wait();
        }
        catch (AggregateException)
        {
            // The start's layout reads the store itself when its list failed.
            return;
        }
        _startArranged = Parts.TokenFinder.Arrange(job.Result);
        _previewPathList = _startArranged;
    }

    /// <summary>Lays out the current owner's images from scratch.</summary>
    public void GridDisplay()
    {
        _displays++;
        // Whatever the start was reading gives way to this layout.
        _startList = null;
        _startHead = null;
        if (CurrentDisplayList() is not { } list)
        {
            return;
        }
        PreviewPathList = list;
        StartFill(list);
    }

    /// <summary>Bumped by every layout, so the start's layout gives way to any asked for while its list was read.</summary>
    private int _displays;

    /// <summary>The start's list of the grid, read on a worker while the other parts start; null once taken or when none was read.</summary>
    private Task<List<string>>? _startList;

    /// <summary>The first places of that list, found sooner (<see cref="DisplayListHead"/>).</summary>
    private Task<List<string>>? _startHead;
    private string _startOwner = "";

    /// <summary>The grid's list is being read or its first cell is yet to be placed: an empty grid now says nothing about the wallet.</summary>
    public bool ListPending => _startList != null || _relisting != null || _fillUnplaced;

    /// <summary>A fill has started whose first cell is not placed yet.</summary>
    private bool _fillUnplaced;

    private Routine StartFill(List<string> list, int from = 0, bool finish = true)
    {
        _fillUnplaced = list.Count > from;
        return StartRoutine(DisplaySequence(list, from, finish));
    }

    /// <summary>
    /// Starts reading the grid's list (the owner's list and the collections' directories) before the
    /// other parts start. Only for a wallet that passes the address check, as the start step asks of it.
    /// </summary>
    public override void Awake()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        if (owner == "" || !AddressRule.IsTerraAddress(owner) || Parts.StorePaths.ImageCount(owner) < WorkerListFrom)
        {
            return;
        }
        var registry = Parts.CollectionRegistry;
        var hidden = registry.InactiveContractAddressList(owner).ToHashSet(StringComparer.Ordinal);
        var contracts = registry.ContractAddressList();
        var paths = Parts.StorePaths;
        var failed = Failed.Of(owner);
        _startOwner = owner;
        // The directories are listed beside the reading of the owner's list; the whole list needs both.
        var listed = Host.Jobs.Run(_ =>
        {
            foreach (var c in contracts)
            {
                if (!hidden.Contains(c))
                {
                    paths.Listing.Files(paths.ContractDirPath(c));
                }
            }
        });
        var gi = Parts.GridInit;
        int head = HeadCount(gi.ColumnsFor(Parts.Preferences.GetInt("ColumnCount") is > 0 and var stored ? stored : gi.Setting));
        var log = Parts.Log;
        // The head kept by the last start when nothing changed since; else found from the owner's list.
        var first = Host.Jobs.Run(_ => FirstScreenCache.Read(paths, owner, contracts, hidden, head) ?? DisplayListHead.Find(paths, owner, contracts, hidden, head));
        _startHead = first;
        _startList = Host.Jobs.RunAsync(async _ =>
        {
            // After the head, so the owner's list is read once, and the parsing is the head's.
            await Task.WhenAll(listed, first.ContinueWith(_ => { }, TaskScheduler.Default)).ConfigureAwait(false);
            string? stamp = FirstScreenCache.Stamp(paths, owner, contracts, hidden);
            var list = paths.DisplayList(owner, contracts, hidden);
            FirstScreenCache.Write(paths, owner, stamp, list, head, log);
            return FailedPictures.AddTo(list, failed, paths, contracts, hidden);
        });
    }

    /// <summary>Lists of at least this many pictures are read on a worker; a shorter one takes less than a frame and is laid out at once.</summary>
    public const int WorkerListFrom = 2000;

    /// <summary>Places enough for the first screen and the rows kept around it (one screen each way), whatever the window's proportions.</summary>
    private static int HeadCount(int columns) => Math.Max(64, columns * columns * 6 + columns * 4);

    /// <summary>The start's layout: from the list read on a worker when it is for this wallet, else read now.</summary>
    private void GridDisplayAtStart()
    {
        if (_startList is not { } job || _startOwner != Parts.Preferences.GetString("OwnerAddress"))
        {
            _startList = null;
            GridDisplay();
            return;
        }
        StartRoutine(DisplayWhenListed(job, _startHead, ++_displays, _clearCount));
    }

    private IEnumerator DisplayWhenListed(Task<List<string>> job, Task<List<string>>? head, int displays, int clears)
    {
        bool Overtaken() => displays != _displays || clears != _clearCount || _startOwner != Parts.Preferences.GetString("OwnerAddress");
        var placed = new List<string>();
        try
        {
            // The head is shown first only where the grid shows the store's order as it is.
            var finder = Parts.TokenFinder;
            if (head != null && finder.Query.IsEmpty && finder.OnlyContract == null
                && Parts.Preferences.GetInt(TokenFinder.SortKey(_startOwner)) == (int)TokenSort.Collection)
            {
                yield return Engine.Wait.For(head);
                if (Overtaken())
                {
                    yield break;
                }
                if (head.IsCompletedSuccessfully && !job.IsCompleted)
                {
                    placed = head.Result;
                    var shown = placed.AsEnumerable().Reverse().ToList();
                    if (_startArranged == null)
                    {
                        PreviewPathList = shown;
                    }
                    yield return StartFill(shown, 0, finish: false);
                }
            }
            yield return Engine.Wait.For(job);
        }
        finally
        {
            if (_startList == job)
            {
                _startList = null;
                _startHead = null;
            }
        }
        if (Overtaken())
        {
            // Another layout came first: it read the store as it is now.
            yield break;
        }
        if (!job.IsCompletedSuccessfully)
        {
            GridClear();
            GridDisplay();
            yield break;
        }
        _lastListed = job.Result;
        var list = _startArranged ?? Parts.TokenFinder.Arrange(job.Result);
        _startArranged = null;
        PreviewPathList = list;
        // The cells of the head stay when the whole list begins with them.
        int kept = StartsWith(list, placed) && Parts.GridInit.SpawnedObjects.Count == placed.Count ? placed.Count : 0;
        if (kept == 0 && placed.Count > 0)
        {
            GridClear();
        }
        StartFill(list, kept);
    }

    /// <summary>True when the grid's list (last shown first) begins, in display order, with <paramref name="head"/>.</summary>
    private static bool StartsWith(List<string> list, List<string> head)
    {
        if (head.Count > list.Count)
        {
            return false;
        }
        for (int i = 0; i < head.Count; i++)
        {
            if (!string.Equals(list[list.Count - 1 - i], head[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The current owner's pictures in the order the grid shows them; null with no owner.</summary>
    private List<string>? CurrentDisplayList()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        if (owner == "")
        {
            return null;
        }
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(owner).ToHashSet(StringComparer.Ordinal);
        var contracts = Parts.CollectionRegistry.ContractAddressList();
        _lastListed = FailedPictures.AddTo(Parts.StorePaths.DisplayList(owner, contracts, hidden), Failed.Of(owner), Parts.StorePaths, contracts, hidden);
        // Searched and ordered as the grid shows it.
        return Parts.TokenFinder.Arrange(_lastListed);
    }

    /// <summary>The store's list behind the last layout, before the search and order: a list read again that equals it is this one.</summary>
    private List<string>? _lastListed;

    /// <summary>The list read again after a refresh, with what the layout that asked for it saw; null when none is pending.</summary>
    private (Task<List<string>> Job, string Owner, int Columns, int Displays, int Clears)? _relisting;

    /// <summary>
    /// After a refresh: the grid is laid out again only when what it shows changed, so a refresh
    /// that found nothing new neither flickers nor holds a frame with a long list.
    /// </summary>
    public void GridRedisplayIfChanged(int columnCount)
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        if (owner == "" || (_lastListed?.Count ?? 0) < WorkerListFrom)
        {
            if (CurrentDisplayList() is { } now && now.SequenceEqual(PreviewPathList, StringComparer.Ordinal) && Parts.GridInit.ColumnCount == columnCount)
            {
                return;
            }
            Parts.GridInit.ImagePosition(columnCount);
            GridRedisplay(columnCount);
            return;
        }
        // A long list is read on a worker (the one the grid shows now foretells the next): at 100,000 pictures it takes longer than a frame.
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(owner).ToHashSet(StringComparer.Ordinal);
        var contracts = Parts.CollectionRegistry.ContractAddressList();
        var paths = Parts.StorePaths;
        var last = _lastListed;
        var failed = Failed.Of(owner);
        int head = HeadCount(Parts.GridInit.ColumnsFor(Parts.GridInit.Setting));
        var log = Parts.Log;
        var job = Host.Jobs.Run(_ =>
        {
            // The list the refresh left is the next start's too: its first screen is kept for it.
            string? stamp = FirstScreenCache.Stamp(paths, owner, contracts, hidden);
            var shown = paths.DisplayList(owner, contracts, hidden);
            FirstScreenCache.Write(paths, owner, stamp, shown, head, log);
            var list = FailedPictures.AddTo(shown, failed, paths, contracts, hidden);
            // The same list hands back the same strings, so the comparison with what the grid shows is by reference.
            return last != null && list.SequenceEqual(last, StringComparer.Ordinal) ? last : list;
        });
        _relisting = (job, owner, columnCount, _displays, _clearCount);
        StartRoutine(RedisplayWhenListed(job));
    }

    private IEnumerator RedisplayWhenListed(Task<List<string>> job)
    {
        yield return Engine.Wait.For(job);
        TakeRelisted(job);
    }

    /// <summary>Lays the grid out again from the list read after a refresh, once, unless another layout came after it asked.</summary>
    private void TakeRelisted(Task<List<string>> job)
    {
        if (_relisting is not { } r || r.Job != job)
        {
            return;
        }
        _relisting = null;
        try
        {
            job.Wait();
        }
        catch (AggregateException)
        {
            // Read again here; the store's own reports said what failed.
        }
        if (r.Displays != _displays || r.Clears != _clearCount || r.Owner != Parts.Preferences.GetString("OwnerAddress"))
        {
            // Another layout came first: it read the store as it is now.
            return;
        }
        List<string>? list = null;
        if (job.IsCompletedSuccessfully)
        {
            _lastListed = job.Result;
            list = Parts.TokenFinder.Arrange(job.Result);
        }
        if (list != null && list.SequenceEqual(_previewPathList, StringComparer.Ordinal) && Parts.GridInit.ColumnCount == r.Columns)
        {
            return;
        }
        Parts.GridInit.ImagePosition(r.Columns);
        if (list == null)
        {
            GridRedisplay(r.Columns);
            return;
        }
        GridClear();
        _displays++;
        PreviewPathList = list;
        StartFill(list);
        Parts.Log.Info($"Grid shown again: {list.Count} pictures in {r.Columns} columns");
    }

    /// <summary>Time one frame may spend placing cells.</summary>
    private const double FillBudgetMs = 4;

    /// <summary>Cells about to be placed whose pictures are already decoding, in display order.</summary>
    private readonly Queue<GridCell> _upcoming = new();

    /// <summary>
    /// Places the cells in display order, as many a frame as fit in <see cref="FillBudgetMs"/>. A cell
    /// near the view waits for its picture, decoded on a worker ahead of it (as many at once as there
    /// are cores); a cell far from the view needs none yet and is placed at once.
    /// </summary>
    private IEnumerator DisplaySequence(List<string> list, int from = 0, bool finish = true)
    {
        int clears = _clearCount;
        var copy = list.ToList();
        copy.Reverse();
        var gi = Parts.GridInit;
        int ahead = Math.Max(2, Environment.ProcessorCount * 2);
        // The places are laid out for the owner's stored pictures; the failed ones come on top.
        int extra = Failed.Of(Parts.Owner.Address).Count;
        // From a later place: the cells before it are placed already.
        int next = from, requested = from;
        while (next < copy.Count)
        {
            if (clears != _clearCount)
            {
                yield break;
            }
            long start = Stopwatch.GetTimestamp();
            while (next < copy.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < FillBudgetMs)
            {
                // Keep the decodes of the next cells near the view running.
                while (requested < copy.Count && _upcoming.Count < ahead)
                {
                    var upcoming = gi.NewCell(copy[requested]);
                    if (gi.IsNearView(gi.SpawnedObjects.Count + _upcoming.Count))
                    {
                        gi.RequestPicture(upcoming);
                    }
                    _upcoming.Enqueue(upcoming);
                    requested++;
                }
                var cell = _upcoming.Peek();
                int p = gi.SpawnedObjects.Count;
                if (gi.IsNearView(p))
                {
                    gi.RequestPicture(cell);
                    if (!GridInit.TakePicture(cell))
                    {
                        break;
                    }
                }
                else
                {
                    cell.DropPicture();
                }
                _upcoming.Dequeue();
                // Per cell: the text is made only when debug lines are on.
                if (Parts.Log.DebugEnabled)
                {
                    Parts.Log.Debug($"Grid cell {next} placed ({gi.GridPositionXList.Count} places laid out)");
                }
                if (next >= gi.GridPositionXList.Count + extra)
                {
                    Parts.Log.Warning($"The grid has no place for cell {next}: only {gi.GridPositionXList.Count + extra} are laid out");
                }
                else
                {
                    gi.InsertCell(p, cell);
                }
                _fillUnplaced = false;
                next++;
            }
            yield return null;
        }
        if (clears == _clearCount)
        {
            _fillUnplaced = false;
            if (finish)
            {
                OnGridDisplayFinished();
            }
        }
    }

    private void DropUpcoming()
    {
        foreach (var cell in _upcoming)
        {
            cell.Wanted = false;
        }
        _upcoming.Clear();
    }

    /// <summary>The reduced size to load for a cell: the smallest copy still larger than the cell.</summary>
    public static float ChooseSize(float cellWidth)
    {
        float chosen = 512;
        foreach (float size in s_sizes)
        {
            if (size > cellWidth)
            {
                chosen = size;
            }
            else
            {
                break;
            }
        }
        return chosen;
    }

    /// <summary>The centred square of a texture, as a UV rectangle.</summary>
    public static UvRect SquareCrop(float w, float h) =>
        w > h ? new UvRect(0.5f * (1 - h / w), 0, h / w, 1)
        : w < h ? new UvRect(0, 0.5f * (1 - w / h), 1, w / h)
        : UvRect.Full;

    /// <summary>Inserts one cell (a refresh's new collection at the top); once the first cell has its picture, the grid settles on its positions.</summary>
    public IEnumerator CellRoutine(int p, string path)
    {
        var gi = Parts.GridInit;
        // Per cell: the text is made only when debug lines are on.
        if (Parts.Log.DebugEnabled)
        {
            Parts.Log.Debug($"Grid cells placed from {p} ({gi.GridPositionXList.Count} places laid out)");
        }
        var cells = gi.SpawnedObjects;
        if (p >= gi.GridPositionXList.Count + Failed.Of(Parts.Owner.Address).Count)
        {
            Parts.Log.Warning($"The grid has no place for cell {p}: only {gi.GridPositionXList.Count + Failed.Of(Parts.Owner.Address).Count} are laid out");
            yield break;
        }
        p = Math.Min(p, cells.Count);
        var cell = gi.InsertCell(p, gi.NewCell(path));
        gi.RequestPicture(cell);
        var job = cell.Loading;
        if (job != null)
        {
            yield return Engine.Wait.For(job);
        }
        if (cells.Count > 0 && cells[0] == cell)
        {
            MovePosition();
        }
    }

    /// <summary>The still picture of an image path: the stored first frame for a GIF.</summary>
    public static string StillPath(string path) =>
        Path.GetExtension(path).Equals(".gif", StringComparison.OrdinalIgnoreCase) ? path[..^4] + ".png" : path;

    /// <summary>
    /// Loads the picture of a cell or page made from the cell template: read and decoded on a
    /// worker (the wait spans the one frame a picture takes), then shown white-tinted in the
    /// element's "Image" child, where <paramref name="shown"/> finishes it on the app thread.
    /// </summary>
    public static IEnumerator LoadCellPicture(BackgroundJobs jobs, Log log, string path, Element cell, float size, Action<Image, Texture> shown)
    {
        string still = StillPath(path);
        // A host job, so the app's close waits for the read before the store may go.
        var load = jobs.Run(_ => LoadTexture(still, size, log));
        yield return Engine.Wait.For(load);
        var image = cell.Find("Image");
        if (cell.IsDestroyed || image?.Image == null)
        {
            // The cell went away while its picture loaded (the grid was redrawn): nothing failed.
            log.Debug("Picture not shown: its cell went away while it loaded");
            yield break;
        }
        if (!load.IsCompletedSuccessfully || load.Result is not { } texture)
        {
            yield break;
        }
        image.Image.Texture = texture;
        image.Image.Color = Color.White;
        shown(image.Image, texture);
    }

    /// <summary>
    /// Decodes a cell's picture. Before the reduced copies exist the full-size image is scaled to
    /// the copy's size here, so a first start holds no more pixels than later ones.
    /// </summary>
    public static Texture? LoadTexture(string path, float size, Log log)
    {
        try
        {
            return ImageCodec.DecodeAny(File.ReadAllBytes(path), size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            log.Warning($"The cached image {path} cannot be shown: {ex.Message}");
            return null;
        }
    }

    public void MovePosition() => Parts.GridInit.ResetOrigin();

    /// <summary>GIFs start with the cells in view; the others start when they come into view.</summary>
    private void OnGridDisplayFinished()
    {
        Parts.Log.Info("Grid laid out: every picture has its place");
        Parts.GridInit.EnableGifs(true);
    }

    public void GridInOrderDisplay()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        if (Parts.CollectionRegistry.NewPictures.TakeNext(owner) is { } next)
        {
            StartRoutine(CellRoutine(0, next));
        }
        if (!Parts.RefreshCoordinator.RoundSettled)
        {
            return;
        }
        if (Parts.RefreshCoordinator.RefreshKind == RefreshKind.None)
        {
            return;
        }
        if (Parts.WebImageLoader.AllEnded && Parts.RefreshCoordinator.WalksEnded)
        {
            Complete();
        }
    }

    /// <summary>A round's end is under way: the pruning is being written.</summary>
    private bool _completing;

    /// <summary>Prunes the lists off the app thread, then ends the round, whatever of the pruning fails.</summary>
    public void Complete()
    {
        if (_completing)
        {
            return;
        }
        _completing = true;
        var pruning = Parts.StorePaths.PruneLists();
        Task noted;
        try
        {
            noted = Failed.RoundEnded(RoundOutcomes());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The round ends all the same; the failed pictures keep the record they had.
            Parts.Log.Warning("The failed pictures of this refresh cannot be noted: " + ex.Message);
            noted = Task.CompletedTask;
        }
        StartRoutine(CompleteAfterPruning(Task.WhenAll(pruning, noted)));
    }

    /// <summary>
    /// Per registered owner the round served: the pictures it could not have, and the ones it stored
    /// or kept. The collections it searched are those the pruning of the lists goes by.
    /// </summary>
    private List<FailedPictures.RoundOutcome> RoundOutcomes()
    {
        var rc = Parts.RefreshCoordinator;
        var searched = rc.SearchContractList.Where(c => !rc.FailedContractList.Contains(c)).ToHashSet(StringComparer.Ordinal);
        var registered = Parts.CollectionRegistry.ContractAddressList().ToHashSet(StringComparer.Ordinal);
        var asked = new Dictionary<string, List<Download>>(StringComparer.Ordinal);
        foreach (var d in Parts.WebImageLoader.RequestList)
        {
            if (!asked.TryGetValue(d.Owner, out var some))
            {
                some = new List<Download>();
                asked[d.Owner] = some;
            }
            some.Add(d);
        }
        var rounds = new List<FailedPictures.RoundOutcome>();
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            if (!rc.SearchPathDict.TryGetValue(owner, out var found))
            {
                continue;
            }
            var stored = new HashSet<string>(found.Count * 2, StringComparer.Ordinal);
            foreach (var p in found)
            {
                stored.Add(p);
                // A GIF is listed by its twin; it was asked for by its still's path.
                stored.Add(StillPath(p));
            }
            var failed = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var d in asked.GetValueOrDefault(owner) ?? [])
            {
                if (!stored.Contains(d.Path) && !failed.ContainsKey(d.Path))
                {
                    failed[d.Path] = FailedPictures.NameOf(d.Details);
                }
            }
            rounds.Add(new FailedPictures.RoundOutcome(owner, failed, stored, searched, registered));
        }
        return rounds;
    }

    private IEnumerator CompleteAfterPruning(Task pruning)
    {
        try
        {
            yield return Wait.For(pruning);
        }
        finally
        {
            _completing = false;
            if (!Host.Jobs.IsShutDown)
            {
                Parts.RefreshCoordinator.FinishRefresh();
            }
        }
    }
}
