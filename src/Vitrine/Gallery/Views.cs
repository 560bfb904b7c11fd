/*
 * Carries the user from the grid into the single view, on to a collection's group view and back. A
 * tap reaches DisplayChangeClick, which reads the trigger flags of the single and group
 * controllers and has DisplayChangeController hide or restore the main screen. For a group,
 * CollectionGroupController has DisplayChangeInit compute sizes and slots for one column count
 * after another, centres the slots, then creates the cells in a routine. That routine needs the
 * group trigger set first and ends at its next check once it is cleared. Gimmick stands apart and
 * changes only the alpha of grid cells.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Tap handler carried by every cell and page: grid → single image → collection group → grid.</summary>
public sealed class DisplayChangeClick : AppComponent
{
    public Element ImageFilePathText = null!;
    public Element ContractAddressText = null!;

    public override void Awake()
    {
        if (Element == null)
        {
            return;
        }
        ImageFilePathText = Element.Find("ImageFilePathText")!;
        ContractAddressText = Element.Find("ContractAddressText")!;
        if (Element.Button != null)
        {
            Element.Button.Click += OnButtonClick;
        }
    }

    public void OnButtonClick()
    {
        // While ScrollPower is not zero the tap counts as part of scrolling and changes no view.
        if (Parts.ScrollController.ScrollPower != 0)
        {
            return;
        }
        var group = Parts.DisplayChangeInit.PreviewPathList(ContractAddressText.Text!.Value);
        var sic = Parts.SingleItemController;
        var cgc = Parts.CollectionGroupController;
        var scc = Parts.DisplayChangeController;
        Log.Info(sic.SingleItemTrigger ? "True" : "False");
        if (sic.SingleItemTrigger)
        {
            // The single trigger stays set while the group is open, so a tap there lands here too
            // and closes everything. A collection with fewer than two images skips the group,
            // which would show nothing more.
            if (group.Count < 2 || cgc.CollectionGroupTrigger)
            {
                Parts.DisplayChangeController.PreviewObjectDelete(sic.SpawnedObjects);
                Parts.DisplayChangeController.PreviewObjectDelete(cgc.SpawnedObjects);
                scc.DisplayCancel();
            }
            else
            {
                scc.AllObjectHide();
                // Set before CollectionGroupShow, whose routine checks the flag ahead of each cell
                // and would otherwise end without making one.
                cgc.CollectionGroupTrigger = true;
                Parts.DisplayChangeController.PreviewObjectDelete(sic.SpawnedObjects);
                cgc.CollectionGroupShow(group);
            }
        }
        else
        {
            scc.AllObjectHide();
            sic.SingleItemTrigger = true;
            sic.SingleItemShow(ImageFilePathText.Text!.Value);
        }
    }
}

/// <summary>Hides and restores the main screen around the full views and closes them.</summary>
public sealed class DisplayChangeController : AppComponent
{

    public Element GrayBoard = null!;
    public Element BlackBoard = null!;
    public Element EscapeHeader = null!;
    /// <summary>
    /// Hidden by AllObjectHide; DisplayCancel shows them again unless it brings back EscapeHeader
    /// instead.
    /// </summary>
    public List<Element> AllObjects = new();
    public Element ScalingButton = null!;

    /// <summary>The band over the full views: collection name, where the user is, and a close cross (layout data).</summary>
    public Element ViewBar = null!;

    // What the bar names now; compared each frame without building a string.
    private string _barPath = "";
    private bool _barGroup;

    /// <summary>Keeps the view bar over the open view, naming its collection and the place in it.</summary>
    public override void Update()
    {
        if (ViewBar == null)
        {
            return;
        }
        var sic = Parts.SingleItemController;
        bool group = Parts.CollectionGroupController.CollectionGroupTrigger;
        // The single trigger is still set under an open group, so the group has to be ruled out
        // here.
        bool single = sic.SingleItemTrigger && !group;
        Element? shown = group ? Parts.CollectionGroupController.SpawnedObjects.FirstOrDefault() : single ? sic.SpawnedObjects.FirstOrDefault() : null;
        ViewBar.SetActive(single || group);
        if (!(single || group))
        {
            // Forgetting the path makes the texts be written afresh when a view opens again, even
            // on the same image.
            _barPath = "";
            return;
        }
        // Pages are added to the canvas as they come; the bar stays drawn over them.
        ViewBar.SetAsLastSibling();
        string path = shown?.Find("ImageFilePathText")?.Text?.Value ?? "";
        // An empty path means no page can be named yet; nothing is remembered, so the next frame
        // tries again.
        if ((path == _barPath && group == _barGroup) || path.Length == 0)
        {
            return;
        }
        _barPath = path;
        _barGroup = group;
        string contract = Parts.ContractInit.ExtractContractAddressRegex(path) ?? "";
        string name = Parts.ContractController.CollectionName(contract) is { Length: > 0 } n ? n : OwnerController.AbbreviatedAddress(contract);
        string place;
        if (group)
        {
            // Counts the collection's paths, not the spawned cells, so the total is right while
            // cells are still being added.
            int count = Parts.DisplayChangeInit.PreviewPathList(contract).Count;
            place = count == 1 ? "1 image" : $"{count} images";
        }
        else
        {
            place = GridPlace(path);
        }
        ViewBar.Find("Title")!.Text!.Value = name;
        ViewBar.Find("Place")!.Text!.Value = place;
    }

    /// <summary>
    /// The place in the grid's display order, which the swipes walk through. Its own method: the
    /// lambda's closure would otherwise be made on every frame of the caller.
    /// </summary>
    private string GridPlace(string path)
    {
        var cells = Parts.GridInit.SpawnedObjects;
        // FindIndex counts from 0 and gives -1 for a path not in the grid: the third of 20 cells
        // reads "3 / 20", an absent one "0 / 20".
        return $"{cells.FindIndex(c => c.Path == path) + 1} / {cells.Count}";
    }

    /// <summary>
    /// Closes whichever view is open straight back to the main screen, without the group step a tap
    /// on an image may take.
    /// </summary>
    public void BlackBoardClick()
    {
        if (Parts.ScrollController.ScrollPower != 0)
        {
            return;
        }
        PreviewObjectDelete(Parts.CollectionGroupController.SpawnedObjects);
        PreviewObjectDelete(Parts.SingleItemController.SpawnedObjects);
        DisplayCancel();
    }

    public void AllObjectHide()
    {
        GrayBoard.SetActive(false);
        BlackBoard.SetActive(true);
        EscapeHeader.SetActive(false);
        foreach (var e in AllObjects)
        {
            e.SetActive(false);
        }
        Parts.GridInit.SetCellsShown(false);
    }

    public void DisplayCancel()
    {
        // Clearing this flag is also what stops a group routine that is still adding cells.
        Parts.CollectionGroupController.CollectionGroupTrigger = false;
        Parts.SingleItemController.SingleItemTrigger = false;
        BlackBoard.SetActive(false);
        // With the scaling button under EscapeHeader only that header returns and AllObjects stay
        // hidden. The other branch restores the normal screen.
        if (ScalingButton.Parent == EscapeHeader && !EscapeHeader.ActiveSelf)
        {
            EscapeHeader.SetActive(true);
        }
        else
        {
            foreach (var e in AllObjects)
            {
                e.SetActive(true);
            }
        }
        Parts.GridInit.SetCellsShown(true);
    }

    public void PreviewObjectDelete(List<Element> elements)
    {
        // Walks a copy, so the loop does not depend on the list staying unchanged while elements
        // are destroyed.
        foreach (var e in elements.ToList())
        {
            e.Destroy();
        }
        Host.ReleaseUnusedTextures();
        // Empties the controller's own list in place; NewSetGrid takes its insert position from
        // that list's count, so leftovers would misplace the next group's cells.
        elements.Clear();
    }
}

/// <summary>The collection group view's geometry.</summary>
public sealed class DisplayChangeInit : AppComponent
{

    public float FirstTargetPositionY;
    public float LastTargetPositionY;
    public int ColumnCount = 1;
    public Element CellTemplate = null!;
    public float ImageWidth;
    public float ImageHeight;
    public float HeightGap;

    /// <summary>
    /// Builds a new list on each call, in the order of SquareGrid's paths, so a caller may reorder
    /// the result without disturbing the grid.
    /// </summary>
    public List<string> PreviewPathList(string contractAddress) =>
        Parts.SquareGrid.PreviewPathList.Where(p => Parts.ContractInit.ExtractContractAddressRegex(p) == contractAddress).ToList();

    /// <summary>
    /// Splits the canvas width into equal pitches and divides by Gap to leave space between images.
    /// Width 1000, 4 columns, Gap 1.25 and a square template give a pitch of 250, images of 200 ×
    /// 200 and a HeightGap of 50.
    /// </summary>
    public void ImageSize(int columnCount)
    {
        var rect = (CellTemplate.Find("Image") ?? CellTemplate).Size;
        float pitch = Parts.Canvas.CanvasWidth / columnCount;
        float gap = Parts.GridInit.Gap;
        ImageWidth = pitch * (1 / gap);
        float scaled = rect.Y * (pitch / rect.X);
        ImageHeight = 1 / gap * scaled;
        HeightGap = scaled - ImageHeight;
    }

    /// <summary>
    /// Replaces the group controller's slot lists, one entry per slot, row by row. Call ImageSize
    /// with the same column count first, because the rows are placed with ImageHeight.
    /// </summary>
    public void ImagePosition(int columnCount, List<string> previewPathList)
    {
        var hi = Parts.HeaderInit;
        var cgc = Parts.CollectionGroupController;
        FirstTargetPositionY = hi.HeaderPositionY;
        LastTargetPositionY = hi.FooterPositionY;
        cgc.GridPositionXList = new List<float>();
        cgc.GridPositionYList = new List<float>();
        float k = columnCount, n = previewPathList.Count;
        float pitch = Parts.Canvas.CanvasWidth / columnCount;
        for (int r = 0; ; r++)
        {
            for (int j = 0; j < columnCount; j++)
            {
                // Columns lie evenly around x = 0: three columns at pitch 100 give -100, 0 and
                // 100.
                cgc.GridPositionXList.Add(pitch * 0.5f + (pitch * j - pitch * k * 0.5f));
                // The top row hangs half an image below FirstTargetPositionY and each further row
                // is one pitch lower: 400 with height 200 and pitch 250 gives 300, 50, -200.
                cgc.GridPositionYList.Add(pitch * -r + FirstTargetPositionY + ImageHeight * -0.5f);
            }
            // Tested after the row is added, so there are spare slots past the last image: 5
            // images in 2 columns (2.5) stop at r = 3 with 8 slots.
            if (!(n / k >= r))
            {
                break;
            }
        }
    }
}

/// <summary>Shows every image of one collection at once, in as few columns as fit the screen height, centred.</summary>
public sealed class CollectionGroupController : AppComponent
{

    // The group view is open: a state the scroller, header, keys and grid read.
    public bool CollectionGroupTrigger;
    /// <summary>
    /// Slot centres by image index. Both lists are replaced at every column count tried and can be
    /// longer than the group.
    /// </summary>
    public List<float> GridPositionXList = new();
    public List<float> GridPositionYList = new();
    public List<Element> SpawnedObjects = new();

    /// <summary>
    /// The order matters: the column count fixes the slots, centring shifts them, and only then may
    /// the routine place cells. The list must hold at least one path, since the first and last
    /// slots are read.
    /// </summary>
    public void CollectionGroupShow(List<string> previewPathList)
    {
        DecideRightColumn(previewPathList);
        PositionListAdjustCenter(previewPathList.Count - 1);
        StartRoutine(GroupGridRoutine(previewPathList));
    }

    /// <summary>
    /// Tries column counts from 1 upwards, leaving the sizes and slots of the last try in place for
    /// the view. With 5 square images, width 1000, Gap 1.25 and 700 of height, 2 columns need 1000
    /// + 400 = 1400, while 3 need about 333 + 267 = 600 and are taken.
    /// </summary>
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
        // When nothing fits, the loop ends with k at 100, but the slots are those of 99 columns.
        dci.ColumnCount = Math.Min(k, 99);
    }

    /// <summary>
    /// Moves the slots so that the middle between the first row and the row of the given index lies
    /// at y = 0: rows at 300 and 50 shift by 175 to 125 and -125.
    /// </summary>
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
        // The images are shown in the reverse of their stored order; only the caller's list is
        // turned round.
        group.Reverse();
        for (int i = 0; i < group.Count; i++)
        {
            if (!CollectionGroupTrigger)
            {
                yield break;
            }
            // Waits for each cell before the next, so cells join SpawnedObjects in index order.
            yield return StartRoutine(NewSetGrid(i, group[i]));
        }
        OnGroupDisplayFinished();
    }

    public IEnumerator NewSetGrid(int positionIndex, string path)
    {
        var dci = Parts.DisplayChangeInit;
        // Never past the end of SpawnedObjects, so the Insert below stays in range.
        int i = Math.Min(positionIndex, SpawnedObjects.Count);
        float x = GridPositionXList[i];
        // Follows the previous cell, which may have been moved: the same y within a row, one image
        // and gap lower when the count fills whole rows. With 3 columns the fourth cell (count 3)
        // starts a new row.
        float y = SpawnedObjects.Count == 0 || i == 0 ? GridPositionYList[i]
            : SpawnedObjects.Count % dci.ColumnCount != 0 ? SpawnedObjects[i - 1].AnchoredPosition.Y
            : SpawnedObjects[i - 1].AnchoredPosition.Y - dci.ImageHeight - dci.HeightGap;
        var cell = Parts.GridInit.CellTemplate.Instantiate(Host.Root);
        cell.AnchoredPosition = new Vector2(x, y);
        // Places the cell right after the black board and the cells before it, so it is drawn over
        // the board.
        cell.SetSiblingIndex(GetBlackBoardIndex() + i + 1);
        SpawnedObjects.Insert(i, cell);
        var size = new Vector2(dci.ImageWidth, dci.ImageHeight);
        cell.Size = size;
        cell.Find("Image")!.Size = size;
        // The tap handler reads these two texts to find the collection and the image, and the view
        // bar reads the path.
        cell.Find("ContractAddressText")!.Text!.Value = Parts.ContractInit.ExtractContractAddressRegex(path) ?? "";
        cell.Find("ImageFilePathText")!.Text!.Value = path;
        float reduced = SquareGrid.ChooseSize(dci.ImageWidth);
        yield return StartRoutine(LoadAndDisplay(Parts.StorePaths.OriginPathToMiniSizePath(path, reduced), cell, reduced));
    }

    public IEnumerator LoadAndDisplay(string imagePath, Element cell, float size) =>
        SquareGrid.LoadCellPicture(Host.Jobs, imagePath, cell, size, (image, texture) =>
        {
            image.Uv = SquareGrid.SquareCrop(texture.Width, texture.Height);
            // Only the first cell's picture triggers the realignment, which puts the cells present
            // by then on their slots.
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
            Log.Warning("The BlackBoard element is missing");
            // With -1, NewSetGrid's index becomes just i, counted from the root's first child.
            return -1;
        }
        return board.SiblingIndex;
    }

    private void OnGroupDisplayFinished()
    {
        Log.Info("Group coroutine finished");
        // GIF frames are loaded only after every cell had its turn, by the app's own instance and
        // at the cells' size rather than full size.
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

/// <summary>Makes one collection's grid cells blink twice.</summary>
public sealed class Gimmick : AppComponent
{

    public Element? ContractAddressText;

    public override void Awake()
    {
        if (Element != null)
        {
            // The address text is looked up under the parent, because this component sits on a
            // button beside it.
            ContractAddressText = Element.Parent?.Find("ContractAddressText");
            if (Element.Button != null)
            {
                Element.Button.Click += OnButtonClick;
            }
        }
    }

    public void OnButtonClick()
    {
        if (ContractAddressText?.Text is { } text)
        {
            StartRoutine(ImageEnhancement(text.Value));
        }
    }

    /// <summary>
    /// Dims after 0.2 s, then switches every 0.1 s, 0.5 s in all; the last step must restore full
    /// alpha or the cells would stay dim.
    /// </summary>
    public IEnumerator ImageEnhancement(string contractAddress)
    {
        yield return Engine.Wait.Seconds(0.2f);
        ChangeTransparency(0.2f, contractAddress);
        yield return Engine.Wait.Seconds(0.1f);
        ChangeTransparency(1, contractAddress);
        yield return Engine.Wait.Seconds(0.1f);
        ChangeTransparency(0.2f, contractAddress);
        yield return Engine.Wait.Seconds(0.1f);
        ChangeTransparency(1, contractAddress);
    }

    public void ChangeTransparency(float val, string contractAddress)
    {
        // The alpha stays with the cell, so a cell scrolled into view during the blink shows it too.
        foreach (var cell in Parts.GridInit.SpawnedObjects)
        {
            if (cell.ContractAddress != contractAddress)
            {
                continue;
            }
            cell.Alpha = val;
            if (cell.Live?.Find("Image")?.Image is { } image)
            {
                image.Color = image.Color.WithAlpha(val);
            }
        }
    }
}
