using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Shows every image of one collection at once, in as few columns as fit the screen height, centred.</summary>
public sealed class CollectionGroupController : AppComponent
{

    // The group view is open: a state the scroller, header, keys and grid read.
    public bool CollectionGroupTrigger;
    public List<float> GridPositionXList = new();
    public List<float> GridPositionYList = new();
    public List<Element> SpawnedObjects = new();

    public void CollectionGroupShow(List<string> previewPathList)
    {
        DecideRightColumn(previewPathList);
        PositionListAdjustCenter(previewPathList.Count - 1);
        StartRoutine(GroupGridRoutine(previewPathList));
    }

    public void DecideRightColumn(List<string> group)
    {
        var dci = Parts.DisplayChangeInit;
        int n = group.Count;
        int k = 1;
        for (; k <= 99; k++)
        {
            dci.ImageSize(k);
            dci.ImagePosition(k, group);
            if (GridPositionYList[0] - GridPositionYList[n - 1] + dci.ImageHeight <= dci.FirstTargetPositionY - dci.LastTargetPositionY)
            {
                break;
            }
        }
        dci.ColumnCount = Math.Min(k, 99);
    }

    public void PositionListAdjustCenter(int index)
    {
        float shift = (GridPositionYList[0] + GridPositionYList[index]) / 2;
        for (int i = 0; i < GridPositionYList.Count; i++)
        {
            GridPositionYList[i] -= shift;
        }
    }

    private IEnumerator GroupGridRoutine(List<string> group)
    {
        group.Reverse();
        for (int i = 0; i < group.Count; i++)
        {
            if (!CollectionGroupTrigger)
            {
                yield break;
            }
            yield return StartRoutine(NewSetGrid(i, group[i]));
        }
        OnGroupDisplayFinished();
    }

    public IEnumerator NewSetGrid(int positionIndex, string path)
    {
        var dci = Parts.DisplayChangeInit;
        int i = Math.Min(positionIndex, SpawnedObjects.Count);
        float x = GridPositionXList[i];
        float y = SpawnedObjects.Count == 0 || i == 0 ? GridPositionYList[i]
            : SpawnedObjects.Count % dci.ColumnCount != 0 ? SpawnedObjects[i - 1].AnchoredPosition.Y
            : SpawnedObjects[i - 1].AnchoredPosition.Y - dci.ImageHeight - dci.HeightGap;
        var cell = Parts.GridInit.CellTemplate.Instantiate(Host.Root);
        cell.AnchoredPosition = new Vector2(x, y);
        cell.SetSiblingIndex(GetBlackBoardIndex() + i + 1);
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

    public int GetBlackBoardIndex()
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
        Parts.Log.Info("Group coroutine finished");
        var ai = Parts.AnimatedImage;
        foreach (var cell in SpawnedObjects)
        {
            string path = cell.Find("ImageFilePathText")!.Text!.Value;
            if (path.EndsWith(".gif", StringComparison.OrdinalIgnoreCase))
            {
                ai.StartRoutine(ai.GifLoad(path, cell.Find("Image")!, ai.OnGifLoadFinished, SquareGrid.ChooseSize(Parts.DisplayChangeInit.ImageWidth)));
            }
        }
    }
}
