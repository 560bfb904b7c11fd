using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The grid's geometry: column count, cell size, cell positions, first and last cell edges. Every
/// cell has its place; elements and pictures are kept only for the rows in view and about one
/// screen above and below, and are recycled as rows leave and enter.
/// </summary>
public sealed partial class GridInit : AppComponent
{

    public Element CellTemplate { get; private set; } = null!;

    public void Attach(Element cellTemplate) => CellTemplate = cellTemplate;
    /// <summary>
    /// The columns the grid has now. In a portrait window it is the stored setting (1–6); in a window
    /// wider than tall the setting is a cell size (<see cref="ZoomSteps"/>), so a wider window gets
    /// more columns of the same size instead of larger cells.
    /// </summary>
    public int ColumnCount { get; private set; } = 3;

    /// <summary>The stored grid setting, 1–6: the column count in a portrait window, the zoom step in a wide one.</summary>
    public int Setting { get; private set; } = 3;
    public float Spacing;
    public float Gap = 1.01f;

    /// <summary>Every cell of the grid in display order (index 0 at the top-left).</summary>
    public List<GridCell> SpawnedObjects { get; private set; } = new();
    public float FirstTargetPositionY;
    public float LastTargetPositionY;
    public float FirstObjectPositionY;
    public float LastObjectPositionY;
    public List<float> GridPositionXList = new();
    public List<float> GridPositionYList = new();
    public float ImageWidth;
    public float ImageHeight;
    public float HeightGap;

    /// <summary>
    /// The y of the first cell's centre; the scroll moves it, every other cell follows from it. Double:
    /// far down a long grid it is large, and the cells in view must still move by fractions of a unit.
    /// </summary>
    public double OriginY;

    /// <summary>The parent of the grid's elements, drawn beneath everything else; hidden while a full view is open.</summary>
    public Element CellLayer { get; private set; } = null!;

    private readonly List<GridCell> _live = new();
    private readonly Stack<Element> _pool = new();
    private readonly HashSet<string> _gridGifs = new();
    private readonly List<string> _dropGifs = new();
    private int _stamp;
    private bool _gifsOn;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: grid layout ready");
    }

    public override void Start()
    {
        CellLayer = Host.Root.AddChild("GridCells");
        CellLayer.SetAsFirstSibling();
        Host.LateStep += Sync;
    }

    public override void Update() => GetFirstAndLastPosition();

    /// <summary>Where the grid's cells are drawn on the screen (the keyboard ring is placed by it).</summary>
    public ElementTransform CellLayerTransform() => CellLayer.WorldTransform();

    /// <summary>A new cell element from the template, under <paramref name="parent"/> (the full views make their pages so).</summary>
    public Element MakeCell(Element parent) => CellTemplate.Instantiate(parent);

    /// <summary>The template's image element, whose rectangle gives the cell's proportions.</summary>
    public Element TemplateImage => CellTemplate.Find("Image") ?? CellTemplate;

    /// <summary>Distance between the centres of two rows.</summary>
    public float RowPitch => Parts.Canvas.GridWidth / ColumnCount;

    /// <summary>Elements that show cells now (rows in view and their margin).</summary>
    public IReadOnlyList<GridCell> LiveCells => _live;

    public void ImageSize(int columnCount)
    {
        var rect = TemplateImage.Size;
        float tw = rect.X, th = rect.Y;
        float pitch = Parts.Canvas.GridWidth / columnCount;
        ImageWidth = pitch * (1 / Gap);
        float scaled = th * (pitch / tw);
        ImageHeight = 1 / Gap * scaled;
        HeightGap = scaled - ImageHeight;
    }

    public void ImagePosition(int columnCount)
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        // A failed picture keeps a cell too.
        int count = owner != "" ? Parts.StorePaths.ImageCount(owner) + Parts.SquareGrid.Failed.Of(owner).Count : 1;
        var hi = Parts.HeaderInit;
        FirstTargetPositionY = hi.HeaderPositionY + hi.HeaderHeight * -0.5f;
        LastTargetPositionY = hi.FooterPositionY + hi.FooterHeight * 0.5f;
        Spacing = Parts.Canvas.GridWidth / columnCount;
        // Sized once: a list of 100,000 places would otherwise be copied some seventeen times as it grows.
        GridPositionXList = new List<float>(count + 2 * columnCount);
        GridPositionYList = new List<float>(count + 2 * columnCount);
        float n = columnCount;
        for (int r = 0; ; r++)
        {
            for (int j = 0; j < columnCount; j++)
            {
                GridPositionXList.Add(Spacing * 0.5f + (Spacing * j - Spacing * n * 0.5f));
                GridPositionYList.Add(Spacing * -r + FirstTargetPositionY + ImageHeight * -0.5f);
            }
            if (!(count / n >= r))
            {
                break;
            }
        }
    }

    /// <summary>Takes the setting kept between runs; a damaged file must not give 0 or fewer columns.</summary>
    public void RestoreColumn(int stored)
    {
        Setting = Math.Max(1, stored);
        Refit();
    }

    public void SaveColumn(int setting)
    {
        Parts.Preferences.SetInt("ColumnCount", setting);
        Setting = setting;
        Refit();
    }

    /// <summary>The column count for the canvas of now (a new layout may be wide where the old was not).</summary>
    public void Refit() => ColumnCount = ColumnsFor(Setting);

    /// <summary>The columns a setting gives on the canvas of now.</summary>
    public int ColumnsFor(int setting)
    {
        return Parts.Canvas.Desktop is { } d ? ZoomSteps.Columns(d.Content.Width / d.Scale, setting, Gap) : setting;
    }

    public void GetFirstAndLastPosition()
    {
        if (SpawnedObjects.Count == 0)
        {
            return;
        }
        FirstObjectPositionY = (float)(OriginY + ImageHeight * 0.5f);
        LastObjectPositionY = CellPosition(SpawnedObjects.Count - 1).Y + ImageHeight * -0.5f;
    }

    /// <summary>Where cell <paramref name="index"/> sits now.</summary>
    public Vector2 CellPosition(int index)
    {
        float pitch = RowPitch;
        int j = ColumnOf(index), r = RowOf(index);
        return new Vector2(pitch * 0.5f + (pitch * j - pitch * ColumnCount * 0.5f), (float)RowCentreY(r));
    }

    /// <summary>Height of a collection's header row, in canvas units.</summary>
    public const float SectionHeight = 40;

    /// <summary>The collection sections of this layout, or null for the flat grid.</summary>
    public GridSections? Sections { get; private set; }

    private int ColumnOf(int index) =>
        Sections is { } s && s.SectionOfCell(index) is >= 0 and var k ? (index - s.All[k].FirstCell) % ColumnCount : index % ColumnCount;

    /// <summary>The row cell <paramref name="index"/> sits in (section header rows counted).</summary>
    public int RowOf(int index) => Sections is { } s ? s.RowOfCell(index, ColumnCount) : index / ColumnCount;

    /// <summary>The first cell of a row (header rows are not rows: the keyboard and the views step over them).</summary>
    public int FirstCellOfRow(int row) => Sections is { } s ? s.FirstCellOfRow(row, ColumnCount) : row * ColumnCount;

    /// <summary>
    /// The cell <paramref name="rows"/> rows from cell <paramref name="index"/>, in its column or the
    /// last of a shorter row; -1 past the grid's ends. Header rows are not counted.
    /// </summary>
    public int CellRowsAway(int index, int rows)
    {
        if (Sections is not { } s)
        {
            int next = index + rows * ColumnCount;
            return next >= 0 && next < SpawnedObjects.Count ? next : -1;
        }
        int target = RowOf(index) + rows;
        if (target < 0 || target >= s.RowCount(ColumnCount))
        {
            return -1;
        }
        return Math.Min(FirstCellOfRow(target) + ColumnOf(index), EndCellOfRow(target) - 1);
    }

    private int EndCellOfRow(int row) => Sections is { } s ? s.EndCellOfRow(row, ColumnCount) : (row + 1) * ColumnCount;

    /// <summary>The y of a row's centres: below every header above it.</summary>
    private double RowCentreY(int row)
    {
        double y = OriginY - (double)RowPitch * row;
        return Sections is { } s ? y - SectionHeight * (s.SectionOfRow(row, ColumnCount) + 1.0) : y;
    }

    /// <summary>Where the first cell of an empty grid is placed.</summary>
    private float StartOriginY => GridPositionYList.Count > 0 ? GridPositionYList[0] : FirstTargetPositionY - ImageHeight * 0.5f;

    /// <summary>Puts the first cell back at the first grid position.</summary>
    public void ResetOrigin()
    {
        if (GridPositionYList.Count > 0)
        {
            OriginY = GridPositionYList[0];
        }
    }

    /// <summary>Moves every cell by <paramref name="distance"/> vertically.</summary>
    public void MoveBy(float distance) => OriginY += distance;

    /// <summary>Adds a cell at <paramref name="index"/>; the first cell of an empty grid takes the first grid position.</summary>
    public GridCell InsertCell(int index, GridCell cell)
    {
        if (SpawnedObjects.Count == 0)
        {
            OriginY = StartOriginY;
        }
        if (SpawnedObjects.Count == 0)
        {
            // Each layout starts from an empty grid: it takes the sections setting and order of now.
            Sections = Parts.TokenFinder.SectionsShown ? new GridSections() : null;
        }
        index = Math.Clamp(index, 0, SpawnedObjects.Count);
        SpawnedObjects.Insert(index, cell);
        Sections?.Insert(index, cell.ContractAddress);
        // The fill places many cells a frame: the scroll limits see the grid's new extent at once.
        GetFirstAndLastPosition();
        return cell;
    }

    /// <summary>Adds a cell after the last one (tests and the fill).</summary>
    public GridCell AddCell(string path) => InsertCell(SpawnedObjects.Count, NewCell(path));

    /// <summary>A cell for a stored image, of the collection its path names (empty for a path outside the store).</summary>
    public GridCell NewCell(string path) => new(path, Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "");

    /// <summary>Shows or hides every cell of the grid (a full view covers them).</summary>
    public void SetCellsShown(bool shown) => CellLayer?.SetActive(shown);

    /// <summary>The rows in view now, and the rows kept around them (one screen each way), clamped to the grid.</summary>
    public (int FirstVisible, int LastVisible, int FirstKept, int LastKept) RowRange() => RowRange(SpawnedObjects.Count);

    private (int FirstVisible, int LastVisible, int FirstKept, int LastKept) RowRange(int n)
    {
        if (n == 0)
        {
            return (0, -1, 0, -1);
        }
        float pitch = RowPitch, h = ImageHeight;
        float top = Parts.Canvas.CanvasHeight * 0.5f, bottom = -top;
        double originY = SpawnedObjects.Count == 0 ? StartOriginY : this.OriginY;
        int rows = (n + ColumnCount - 1) / ColumnCount;
        int first, last;
        if (Sections is { } sections && SpawnedObjects.Count > 0)
        {
            rows = n > SpawnedObjects.Count ? RowOf(n - 1) + 1 : sections.RowCount(ColumnCount);
            // Rows go down the screen in order: the first whose foot is under the top, the last whose head is over the bottom.
            first = FirstRowAbove(rows, top + h * 0.5f);
            last = FirstRowAbove(rows, bottom - h * 0.5f + 1e-3f) - 1;
        }
        else
        {
            first = ClampRow(Math.Floor((originY - h * 0.5f - top) / pitch) + 1, rows);
            last = ClampRow(Math.Ceiling((originY + h * 0.5f - bottom) / pitch) - 1, rows);
        }
        int margin = (int)MathF.Ceiling(Parts.Canvas.CanvasHeight / pitch);
        int keptFirst = Math.Max(0, Math.Min(first, rows) - margin);
        int keptLast = Math.Min(rows - 1, Math.Max(last, -1) + margin);
        return (first, last, keptFirst, keptLast);
    }

    /// <summary>The first row whose centre is under <paramref name="y"/>; <paramref name="rows"/> when none is. The fill asks for every cell: no closure.</summary>
    private int FirstRowAbove(int rows, double y)
    {
        int lo = 0, hi = rows;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (RowCentreY(mid) < y)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    private static int ClampRow(double row, int rows) =>
        row < -1 ? -1 : row > rows ? rows : (int)row;

    /// <summary>Whether cell <paramref name="index"/> is in view or in the margin kept around it.</summary>
    public bool IsNearView(int index)
    {
        // Counted as if the grid already reached that cell: the fill asks before placing it.
        var (_, _, a, b) = RowRange(Math.Max(SpawnedObjects.Count, index + 1));
        int r = RowOf(index);
        return r >= a && r <= b;
    }

    /// <summary>GIFs start playing once the grid's display sequence has finished.</summary>
    public void EnableGifs(bool on) => _gifsOn = on;

    /// <summary>Starts decoding a cell's picture on a worker (the reduced copy for the cell's size).</summary>
    public void RequestPicture(GridCell cell)
    {
        if (cell.Loading != null || cell.Picture != null || cell.LoadFailed)
        {
            return;
        }
        cell.Wanted = true;
        float size = SquareGrid.ChooseSize(ImageWidth);
        // The copy is looked up on the worker too: the first look reads the copies' directory.
        var paths = Parts.StorePaths;
        var log = Parts.Log;
        var failed = Parts.SquareGrid.Failed.Of(Parts.Owner.Address);
        cell.Loading = Host.Jobs.Run(_ =>
        {
            if (!cell.Wanted)
            {
                return null;
            }
            // A picture never stored has nothing to decode, and no warning to give each time it comes into view.
            bool never = failed.ContainsKey(cell.Path) && !File.Exists(cell.Path);
            var texture = never ? null : SquareGrid.LoadTexture(SquareGrid.StillPath(paths.OriginPathToMiniSizePath(cell.Path, size)), size, log);
            if (texture == null)
            {
                // Read here, not on the app thread: the placeholder names the token.
                cell.FailedName = BrokenPicture.NameOf(cell.Path, log)
                    ?? (failed.TryGetValue(cell.Path, out var name) && name.Length > 0 ? name : null);
            }
            return texture;
        });
    }

    /// <summary>Takes a finished decode into the cell. True once the cell has its picture or none can be had.</summary>
    public static bool TakePicture(GridCell cell)
    {
        if (cell.Picture != null || cell.LoadFailed)
        {
            return true;
        }
        if (cell.Loading is not { IsCompleted: true } job)
        {
            return false;
        }
        cell.Loading = null;
        var texture = job.IsCompletedSuccessfully ? job.Result : null;
        if (texture == null)
        {
            if (cell.Wanted)
            {
                cell.LoadFailed = true;
                return true;
            }
            return false;
        }
        cell.Picture = texture;
        return true;
    }

    /// <summary>
    /// Once a frame, after input and routines and before drawing: gives elements to the cells near
    /// the view, takes them back from cells that left, places them and hands over finished pictures.
    /// A picture whose cell left is dropped here, and the GPU copy goes in this same frame.
    /// </summary>
    public void Sync()
    {
        if (CellLayer == null)
        {
            return;
        }
        // The wide layout's grid sits right of the sidebar, or in the middle at full screen.
        float x = Parts.Canvas.GridCentreX;
        if (CellLayer.AnchoredPosition.X != x)
        {
            CellLayer.AnchoredPosition = CellLayer.AnchoredPosition with { X = x };
        }
        if (SpawnedObjects.Count == 0 && _live.Count == 0)
        {
            return;
        }
        var (firstVisible, lastVisible, firstKept, lastKept) = RowRange();
        int stamp = ++_stamp;
        int from = Math.Max(0, FirstCellOfRow(firstKept)), to = Math.Min(SpawnedObjects.Count, EndCellOfRow(lastKept));
        for (int i = from; i < to; i++)
        {
            SpawnedObjects[i].Stamp = stamp;
        }
        bool released = false;
        for (int k = _live.Count - 1; k >= 0; k--)
        {
            var cell = _live[k];
            if (cell.Stamp != stamp)
            {
                Release(cell);
                _live[k] = _live[^1];
                _live.RemoveAt(_live.Count - 1);
                released = true;
            }
        }
        int visibleFrom = FirstCellOfRow(firstVisible), visibleTo = EndCellOfRow(lastVisible);
        bool viewOpen = Parts.Screen.Value.ViewOpen;
        for (int i = from; i < to; i++)
        {
            var cell = SpawnedObjects[i];
            var e = cell.Live ?? Attach(cell);
            e.AnchoredPosition = CellPosition(i);
            bool visible = i >= visibleFrom && i < visibleTo;
            e.SetActive(visible);
            if (cell.Picture == null)
            {
                bool failedBefore = cell.LoadFailed;
                if (!TakePicture(cell))
                {
                    RequestPicture(cell);
                }
                else if (cell.Picture != null)
                {
                    ShowPicture(cell);
                    PictureCame(cell);
                }
                else if (!failedBefore || cell.PlaceholderBanded != BrokenPicture.Banded(e))
                {
                    // Also when names on tiles were turned on or off: the name goes on the band or back.
                    ShowFailed(cell);
                }
            }
            if (visible && _gifsOn && !viewOpen && !cell.LoadFailed && cell.Path.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
            {
                StartGif(cell);
            }
        }
        released |= SyncHeaders(firstVisible, lastVisible, firstKept, lastKept);
        if (released)
        {
            if (!viewOpen)
            {
                DropUnusedGifs();
            }
            Host.ReleaseUnusedTextures();
        }
    }

    private Element Attach(GridCell cell)
    {
        if (!_pool.TryPop(out var e))
        {
            e = CellTemplate.Instantiate(CellLayer);
        }
        var size = new Vector2(ImageWidth, ImageHeight);
        e.Size = size;
        var image = e.Find("Image")!;
        image.Size = size;
        e.Find("ContractAddressText")!.Text!.Value = cell.ContractAddress;
        e.Find("ImageFilePathText")!.Text!.Value = cell.Path;
        var template = TemplateImage.Image!;
        image.Image!.Texture = null;
        image.Image.Uv = template.Uv;
        image.Image.Color = template.Color.WithAlpha(template.Color.A * cell.Alpha);
        cell.Live = e;
        Parts.TokenFinder.Label(e, cell.Path);
        _live.Add(cell);
        if (cell.Picture != null)
        {
            ShowPicture(cell);
        }
        else if (cell.LoadFailed)
        {
            ShowFailed(cell);
        }
        else
        {
            BrokenPicture.Hide(e);
        }
        return e;
    }

    private static void ShowPicture(GridCell cell)
    {
        if (cell.Live?.Find("Image")?.Image is not { } image || cell.Picture is not { } texture)
        {
            return;
        }
        image.Texture = texture;
        image.Color = Color.White.WithAlpha(cell.Alpha);
        image.Uv = SquareGrid.SquareCrop(texture.Width, texture.Height);
        BrokenPicture.Hide(cell.Live);
    }

    private void Release(GridCell cell)
    {
        if (cell.Live is { } e)
        {
            e.Find("Image")!.Image!.Texture = null;
            e.SetActive(false);
            _pool.Push(e);
        }
        cell.Live = null;
        cell.DropPicture();
    }

    private void StartGif(GridCell cell)
    {
        // One load per GIF while any of its cells stays near the view, whether it plays or stays a still.
        if (_gridGifs.Contains(cell.Path) || cell.Live?.Find("Image") is not { } image)
        {
            return;
        }
        _gridGifs.Add(cell.Path);
        var ai = Parts.AnimatedImage;
        // Frames at the size the cells show them, as their stills are.
        ai.StartRoutine(ai.GifLoad(cell.Path, image, ai.OnGifLoadFinished, SquareGrid.ChooseSize(ImageWidth)));
    }

    /// <summary>Frames of the GIFs the grid loaded whose cells all left the view are let go.</summary>
    private void DropUnusedGifs()
    {
        if (_gridGifs.Count == 0)
        {
            return;
        }
        _dropGifs.Clear();
        foreach (var path in _gridGifs)
        {
            bool live = false;
            for (int k = 0; k < _live.Count && !live; k++)
            {
                live = _live[k].Path == path;
            }
            if (!live)
            {
                _dropGifs.Add(path);
            }
        }
        foreach (var path in _dropGifs)
        {
            _gridGifs.Remove(path);
            Parts.AnimatedImage.ForgetGif(path);
        }
    }

    /// <summary>Takes every element back and forgets every cell; the pictures go with them.</summary>
    public void ClearCells()
    {
        foreach (var cell in _live)
        {
            cell.Live?.Destroy();
            cell.Live = null;
            cell.DropPicture();
        }
        _live.Clear();
        while (_pool.TryPop(out var e))
        {
            e.Destroy();
        }
        foreach (var cell in SpawnedObjects)
        {
            cell.Wanted = false;
        }
        SpawnedObjects.Clear();
        ClearHeaders();
        _gifsOn = false;
        _gridGifs.Clear();
    }
}
