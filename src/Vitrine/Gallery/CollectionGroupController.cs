/*
 * Lays a list of picture paths out as a centred grid over the backdrop and fills it one cell at a
 * time. CollectionGroupShow first picks a column count, then centres the rows, then starts the
 * routine that makes the cells; that order matters because each step reads the position lists the
 * previous one left. Each cell carries its original path as text, while a reduced picture is
 * loaded into it. Once the last cell is done, GIF cells are handed to the animation component.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Shows every image of one collection at once, in as few columns as fit the screen height, centred.</summary>
public sealed class CollectionGroupController : AppComponent
{

    /// <summary>Most columns tried when fitting a collection on one screen.</summary>
    public const int MostColumns = 99;

    // The cells' centres, row by row from the top, for the column count chosen.
    public List<float> GridPositionXList { get; private set; } = new();
    public List<float> GridPositionYList { get; private set; } = new();
    /// <summary>
    /// Kept in grid order: index i matches entry i of both position lists.
    /// </summary>
    public List<Element> SpawnedObjects { get; private set; } = new();

    private bool Open => Parts.Screen.Value.Gallery == GalleryView.Group;

    /// <summary>The first shown picture's path, or null while no cell is made.</summary>
    public string? ShownPath => SpawnedObjects.Count > 0 ? PathOf(SpawnedObjects[0]) : null;

    /// <summary>The paths of the pictures shown now.</summary>
    public IEnumerable<string> ShownPaths() =>
        SpawnedObjects.Where(c => !c.IsDestroyed).Select(PathOf).Where(p => p.Length > 0);

    /// <summary>
    /// A cell without the path label gives an empty string, which ShownPaths filters out.
    /// </summary>
    private static string PathOf(Element cell) => cell.Find("ImageFilePathText")?.Text?.Value ?? "";

    /// <summary>Destroys every cell of the view and gives back their pictures.</summary>
    public void ClearCells() => DisplayChangeController.DestroyAll(Host, SpawnedObjects);

    public void CollectionGroupShow(List<string> previewPathList)
    {
        FitColumns(previewPathList);
        CentreRows(previewPathList.Count - 1);
        StartRoutine(GroupGridRoutine(previewPathList));
    }

    /// <summary>
    /// Tries 1, 2, 3... columns and stops at the first whose grid height, from first to last row
    /// centre plus one image height, fits between the target positions. The group must hold at
    /// least one path, since the first and last entries are read.
    /// </summary>
    public void FitColumns(List<string> group)
    {
        var dci = Parts.DisplayChangeInit;
        int n = group.Count;
        int k = 1;
        for (; k <= MostColumns; k++)
        {
            dci.ImageSize(k);
            (GridPositionXList, GridPositionYList) = dci.ImagePosition(k, group);
            if (GridPositionYList[0] - GridPositionYList[n - 1] + dci.ImageHeight <= dci.FirstTargetPositionY - dci.LastTargetPositionY)
            {
                break;
            }
        }
        // If nothing fitted, k has run one past the limit to 100; the cap brings it back to 99,
        // the count the position lists were last computed for.
        dci.UseColumns(Math.Min(k, MostColumns));
    }

    /// <summary>
    /// Moves the rows so that the first and the indexed one lie equally far from zero: centres at
    /// 300 and 100 give a shift of 200 and become 100 and -100.
    /// </summary>
    public void CentreRows(int index)
    {
        float shift = (GridPositionYList[0] + GridPositionYList[index]) / 2;
        for (int i = 0; i < GridPositionYList.Count; i++)
        {
            GridPositionYList[i] -= shift;
        }
    }

    private IEnumerator GroupGridRoutine(List<string> group)
    {
        // Reverses the caller's own list in place, so its last path takes the first cell.
        group.Reverse();
        for (int i = 0; i < group.Count; i++)
        {
            // Checked before each cell, so leaving the group view stops the filling and skips the
            // GIF step.
            if (!Open)
            {
                yield break;
            }
            yield return StartRoutine(AddCell(i, group[i]));
        }
        OnGroupDisplayFinished();
    }

    public IEnumerator AddCell(int positionIndex, string path)
    {
        var dci = Parts.DisplayChangeInit;
        // Capped at the current count, so the insert below cannot leave a gap.
        int i = Math.Min(positionIndex, SpawnedObjects.Count);
        float x = GridPositionXList[i];
        // The first cell takes its height from the list, later ones from their predecessor: with 3
        // columns and 4 cells made, 4 % 3 is 1 and the row goes on; with 3 made, a new row starts
        // one image height and gap lower.
        float y = SpawnedObjects.Count == 0 || i == 0 ? GridPositionYList[i]
            : SpawnedObjects.Count % dci.ColumnCount != 0 ? SpawnedObjects[i - 1].AnchoredPosition.Y
            : SpawnedObjects[i - 1].AnchoredPosition.Y - dci.ImageHeight - dci.HeightGap;
        var cell = Parts.GridInit.MakeCell(Host.Root);
        cell.AnchoredPosition = new Vector2(x, y);
        // Stacks the cells directly above the backdrop in grid order; a missing backdrop gives -1,
        // so they start at sibling index 0.
        cell.SetSiblingIndex(BackdropIndex() + i + 1);
        SpawnedObjects.Insert(i, cell);
        var size = new Vector2(dci.ImageWidth, dci.ImageHeight);
        cell.Size = size;
        cell.Find("Image")!.Size = size;
        cell.Find("ContractAddressText")!.Text!.Value = Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "";
        cell.Find("ImageFilePathText")!.Text!.Value = path;
        float reduced = SquareGrid.ChooseSize(dci.ImageWidth);
        yield return StartRoutine(LoadAndDisplay(Parts.StorePaths.OriginPathToMiniSizePath(path, reduced), cell, reduced));
    }

    public IEnumerator LoadAndDisplay(string imagePath, Element cell, float size) =>
        SquareGrid.LoadCellPicture(Host.Jobs, Parts.Log, imagePath, cell, size, (image, texture) =>
        {
            image.Uv = SquareGrid.SquareCrop(texture.Width, texture.Height);
            // Only the first cell's picture triggers this; it puts the cells made so far back on
            // the centred positions.
            if (SpawnedObjects.Count > 0 && SpawnedObjects[0] == cell)
            {
                MovePosition();
            }
        });

    public void MovePosition()
    {
        for (int k = 0; k < SpawnedObjects.Count && k < GridPositionXList.Count; k++)
        {
            SpawnedObjects[k].AnchoredPosition = new Vector2(GridPositionXList[k], GridPositionYList[k]);
        }
    }

    public int BackdropIndex()
    {
        var board = Host.Root.Find("BlackBoard");
        if (board == null)
        {
            Parts.Log.Warning("The group view cannot be laid out: its backdrop is missing");
            return -1;
        }
        return board.SiblingIndex;
    }

    private void OnGroupDisplayFinished()
    {
        Parts.Log.Info("Group view laid out: every picture has its place");
        var ai = Parts.AnimatedImage;
        foreach (var cell in SpawnedObjects)
        {
            string path = cell.Find("ImageFilePathText")!.Text!.Value;
            if (path.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
            {
                // Uses the original path from the label, not the reduced picture's, and runs on
                // the animation component rather than on this one.
                ai.StartRoutine(ai.GifLoad(path, cell.Find("Image")!, ai.OnGifLoadFinished, SquareGrid.ChooseSize(Parts.DisplayChangeInit.ImageWidth)));
            }
        }
    }
}
