using System.Collections;
using System.Diagnostics;
using System.Numerics;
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

    /// <summary>Lays out the current owner's images from scratch.</summary>
    public void GridDisplay()
    {
        if (CurrentDisplayList() is not { } list)
        {
            return;
        }
        PreviewPathList = list;
        StartRoutine(DisplaySequence(list));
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
        // Searched and ordered as the grid shows it.
        return Parts.TokenFinder.Arrange(Parts.StorePaths.DisplayList(owner, Parts.CollectionRegistry.ContractAddressList(), hidden));
    }

    /// <summary>
    /// After a refresh: the grid is laid out again only when what it shows changed, so a refresh
    /// that found nothing new neither flickers nor holds a frame with a long list.
    /// </summary>
    public void GridRedisplayIfChanged(int columnCount)
    {
        if (CurrentDisplayList() is { } list && list.SequenceEqual(PreviewPathList, StringComparer.Ordinal) && Parts.GridInit.ColumnCount == columnCount)
        {
            return;
        }
        Parts.GridInit.ImagePosition(columnCount);
        GridRedisplay(columnCount);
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
    private IEnumerator DisplaySequence(List<string> list)
    {
        int clears = _clearCount;
        var copy = list.ToList();
        copy.Reverse();
        var gi = Parts.GridInit;
        int ahead = Math.Max(2, Environment.ProcessorCount * 2);
        int next = 0, requested = 0;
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
                if (Log.DebugEnabled)
                {
                    Log.Debug(gi.GridPositionXList.Count + " : " + next);
                }
                if (next >= gi.GridPositionXList.Count)
                {
                    Log.Warning("Grid has too few positions : " + next);
                }
                else
                {
                    gi.InsertCell(p, cell);
                }
                next++;
            }
            yield return null;
        }
        if (clears == _clearCount)
        {
            OnGridDisplayFinished();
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
        if (Log.DebugEnabled)
        {
            Log.Debug(gi.GridPositionXList.Count + " : " + p);
        }
        var cells = gi.SpawnedObjects;
        if (p >= gi.GridPositionXList.Count)
        {
            Log.Warning("Grid has too few positions : " + p);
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
    public static IEnumerator LoadCellPicture(BackgroundJobs jobs, string path, Element cell, float size, Action<Image, Texture> shown)
    {
        string still = StillPath(path);
        // A host job, so the app's close waits for the read before the store may go.
        var load = jobs.Run(_ => LoadTexture(still, size));
        yield return Engine.Wait.For(load);
        var image = cell.Find("Image");
        if (cell.IsDestroyed || image?.Image == null)
        {
            // The cell went away while its picture loaded (the grid was redrawn): nothing failed.
            Log.Debug("Picture not shown: its cell went away while it loaded");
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
    public static Texture? LoadTexture(string path, float size)
    {
        try
        {
            return ImageCodec.DecodeAny(File.ReadAllBytes(path), size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            Log.Warning($"The cached image {path} cannot be shown: {ex.Message}");
            return null;
        }
    }

    public void MovePosition() => Parts.GridInit.ResetOrigin();

    /// <summary>GIFs start with the cells in view; the others start when they come into view.</summary>
    private void OnGridDisplayFinished()
    {
        Log.Info("Grid coroutine finished");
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
        StartRoutine(CompleteAfterPruning(Parts.StorePaths.PruneLists()));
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
