using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Hides and restores the main screen around the full views and closes them.</summary>
public sealed class DisplayChangeController : AppComponent
{

    public Element GrayBoard { get; private set; } = null!;
    public Element BlackBoard { get; private set; } = null!;
    public Element EscapeHeader { get; private set; } = null!;
    public List<Element> AllObjects { get; private set; } = new();
    public Element ScalingButton { get; private set; } = null!;

    /// <summary>The band over the full views: collection name, where the user is, and a close cross (layout data).</summary>
    public Element ViewBar { get; private set; } = null!;

    /// <summary>Takes the boards, the bands it hides, the full screen button and the view bar of a new layout.</summary>
    public void Attach(Element grayBoard, Element blackBoard, Element escapeHeader, Element scalingButton, List<Element> hiddenInViews, Element viewBar)
    {
        (GrayBoard, BlackBoard, EscapeHeader, ScalingButton, ViewBar) = (grayBoard, blackBoard, escapeHeader, scalingButton, viewBar);
        AllObjects = hiddenInViews;
    }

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
        var view = Parts.Screen.Value.Gallery;
        bool group = view == GalleryView.Group;
        bool single = view == GalleryView.Single;
        string? shown = group ? Parts.CollectionGroupController.ShownPath : single ? Parts.SingleItemController.ShownPath : null;
        ViewBar.SetActive(single || group);
        if (!(single || group))
        {
            _barPath = "";
            return;
        }
        // Pages are added to the canvas as they come; the bar stays drawn over them, centred over the picture.
        ViewBar.SetAsLastSibling();
        ViewBar.AnchoredPosition = new Vector2(single ? Parts.SingleItemController.PictureCentreX : 0, ViewBar.AnchoredPosition.Y);
        string path = shown ?? "";
        if ((path == _barPath && group == _barGroup) || path.Length == 0)
        {
            return;
        }
        _barPath = path;
        _barGroup = group;
        string contract = Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "";
        string name = Parts.BoardStack.CollectionName(contract) is { Length: > 0 } n ? n : OwnerController.AbbreviatedAddress(contract);
        string place;
        if (group)
        {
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
        return $"{cells.FindIndex(c => c.Path == path) + 1} / {cells.Count}";
    }

    public void BlackBoardClick()
    {
        if (Parts.ScrollController.ScrollPower != 0)
        {
            return;
        }
        CloseViews();
    }

    /// <summary>Opens the single view on <paramref name="path"/> over the hidden grid.</summary>
    public void OpenSingle(string path)
    {
        HideGrid();
        Parts.Screen.Value = Parts.Screen.Value with { Gallery = GalleryView.Single };
        Parts.SingleItemController.SingleItemShow(path);
    }

    /// <summary>Replaces the single view by the group view of <paramref name="group"/>, the collection's pictures.</summary>
    public void OpenGroup(List<string> group)
    {
        HideGrid();
        Parts.Screen.Value = Parts.Screen.Value with { Gallery = GalleryView.Group };
        Parts.SingleItemController.ClearPages();
        Parts.CollectionGroupController.CollectionGroupShow(group);
    }

    /// <summary>Destroys both views' elements and brings the grid back.</summary>
    public void CloseViews()
    {
        Parts.CollectionGroupController.ClearCells();
        Parts.SingleItemController.ClearPages();
        ShowGrid();
    }

    public void HideGrid()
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

    public void ShowGrid()
    {
        Parts.Screen.Value = Parts.Screen.Value with { Gallery = GalleryView.Grid };
        BlackBoard.SetActive(false);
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

    /// <summary>Destroys a view's <paramref name="elements"/> and asks <paramref name="host"/> to give back their pictures.</summary>
    public static void DestroyAll(Host host, List<Element> elements)
    {
        foreach (var e in elements.ToList())
        {
            e.Destroy();
        }
        host.ReleaseUnusedTextures();
        elements.Clear();
    }
}
