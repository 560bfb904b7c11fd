using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The single item view: the tapped image alone, as wide as the canvas; neighbours ride in beside it.</summary>
public sealed class SingleItemController : AppComponent
{

    public List<Element> SpawnedObjects { get; private set; } = new();

    // Each page's left and right edges and the first page's x, taken once a step for the swipe's limits and settling.
    public List<float> LeftPositionX { get; } = new();
    public List<float> RightPositionX { get; } = new();
    public float PositionX { get; private set; }

    private float W => Parts.Canvas.CanvasWidth;

    /// <summary>The pages made: the shown one, and while a swipe runs the incoming neighbour after it.</summary>
    public int PageCount => SpawnedObjects.Count;

    /// <summary>The picture page <paramref name="index"/> shows.</summary>
    public string PagePath(int index) => PathOf(SpawnedObjects[index]);

    private static string PathOf(Element page) => page.Find("ImageFilePathText")?.Text?.Value ?? "";

    /// <summary>The shown picture's path, or null while no page is made.</summary>
    public string? ShownPath => SpawnedObjects.Count > 0 ? PagePath(0) : null;

    /// <summary>The paths of the pictures shown now.</summary>
    public IEnumerable<string> ShownPaths() =>
        SpawnedObjects.Where(p => !p.IsDestroyed).Select(PathOf).Where(p => p.Length > 0);

    /// <summary>Whether <paramref name="element"/> is one of this view's pages.</summary>
    public bool HasPage(Element element) => SpawnedObjects.Contains(element);

    public float PageX(int index) => SpawnedObjects[index].AnchoredPosition.X;

    public void PlacePage(int index, float x) => SpawnedObjects[index].AnchoredPosition = new Vector2(x, 0);

    /// <summary>Moves every page sideways by <paramref name="dx"/>.</summary>
    public void MovePages(float dx)
    {
        foreach (var e in SpawnedObjects)
        {
            e.AnchoredPosition += new Vector2(dx, 0);
        }
    }

    /// <summary>Destroys page <paramref name="index"/>; the other one, if any, becomes the first.</summary>
    public void DropPage(int index)
    {
        SpawnedObjects[index].Destroy();
        SpawnedObjects.RemoveAt(index);
        Host.ReleaseUnusedTextures();
    }

    /// <summary>Destroys every page and gives back their pictures.</summary>
    public void ClearPages() => DisplayChangeController.DestroyAll(Host, SpawnedObjects);

    public void SingleItemShow(string path) => StartRoutine(AddPageRoutine(path));

    /// <summary>
    /// Shows the shown page's neighbour in display order (<paramref name="direction"/> −1 the one
    /// before), alone and in the middle. Mid-swipe the page nearest the middle counts as shown; at
    /// either end that page settles in the middle instead. Returns whether it stepped.
    /// </summary>
    public bool Step(int direction)
    {
        if (SpawnedObjects.Count == 0)
        {
            return false;
        }
        var current = SpawnedObjects.MinBy(p => MathF.Abs(p.AnchoredPosition.X))!;
        var list = Parts.SquareGrid.PreviewPathList.AsEnumerable().Reverse().ToList();
        int index = list.IndexOf(PathOf(current));
        int next = index + direction;
        Parts.SingleViewSettling.StopGlide();
        Parts.SingleViewSwipeLimits.EndSwipe();
        if (index < 0 || next < 0 || next >= list.Count)
        {
            for (int i = SpawnedObjects.Count - 1; i >= 0; i--)
            {
                if (SpawnedObjects[i] != current)
                {
                    DropPage(i);
                }
            }
            PlacePage(0, 0);
            return false;
        }
        ClearPages();
        SingleItemShow(list[next]);
        return true;
    }

    // Wheel movement short of a whole notch (a touchpad's), kept until it makes one.
    private float _wheelRest;

    /// <summary>One step a wheel notch: away from the user the picture before, as a list brings earlier rows back.</summary>
    public void Wheel(float notches)
    {
        if (notches == 0 || SpawnedObjects.Count == 0)
        {
            return;
        }
        // Over the details the wheel scrolls them instead.
        if (Parts.TokenDetailsCard.TakeWheel(Input.PointerCanvas, notches))
        {
            return;
        }
        if (MathF.Sign(notches) != MathF.Sign(_wheelRest))
        {
            _wheelRest = 0;
        }
        _wheelRest += notches;
        for (; _wheelRest >= 1; _wheelRest--)
        {
            Step(-1);
        }
        for (; _wheelRest <= -1; _wheelRest++)
        {
            Step(1);
        }
    }

    public void AddPage(string path) => StartRoutine(AddPageRoutine(path));

    public IEnumerator AddPageRoutine(string path)
    {
        var page = Parts.GridInit.MakeCell(Host.Root);
        page.AnchoredPosition = Vector2.Zero;
        SpawnedObjects.Add(page);
        page.Find("ImageFilePathText")!.Text!.Value = path;
        page.Find("ContractAddressText")!.Text!.Value = Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "";
        yield return StartRoutine(LoadAndDisplay(path, page));
    }

    /// <summary>Shows the whole picture, its longer side as wide as the picture's area.</summary>
    public IEnumerator LoadAndDisplay(string imagePath, Element page) =>
        SquareGrid.LoadCellPicture(Host.Jobs, Parts.Log, imagePath, page, float.PositiveInfinity, (image, texture) =>
        {
            image.Uv = UvRect.Full;
            _pictureSizes[page] = new Vector2(texture.Width, texture.Height);
            Fit(page);
        });

    // Each shown page's picture size in pixels, for fitting it again when its area changes.
    private readonly Dictionary<Element, Vector2> _pictureSizes = new();

    /// <summary>The canvas width the picture has: the canvas less a details column beside it.</summary>
    public float PictureAreaWidth => W - Parts.TokenDetailsCard.ColumnWidth;

    /// <summary>The middle of the picture's area, in canvas units from the canvas's middle.</summary>
    public float PictureCentreX => -Parts.TokenDetailsCard.ColumnWidth / 2;

    /// <summary>Sizes the page's picture to its area and centres it there; a page keeps its own place, which the swipes move.</summary>
    private void Fit(Element page)
    {
        if (!_pictureSizes.TryGetValue(page, out var picture))
        {
            return;
        }
        float w = picture.X, h = picture.Y;
        // The longer side spans the area's width; in a landscape window the height bounds it instead.
        float side = MathF.Min(PictureAreaWidth, Parts.Canvas.CanvasHeight);
        var size = w > h ? new Vector2(side, h / w * side) : w < h ? new Vector2(w / h * side, side) : new Vector2(side, side);
        var image = page.Find("Image")!;
        page.Size = size;
        image.Size = size;
        image.AnchoredPosition = new Vector2(PictureCentreX, image.AnchoredPosition.Y);
    }

    public override void Update()
    {
        LeftPositionX.Clear();
        RightPositionX.Clear();
        if (_pictureSizes.Count > SpawnedObjects.Count)
        {
            foreach (var gone in _pictureSizes.Keys.Where(p => !SpawnedObjects.Contains(p)).ToList())
            {
                _pictureSizes.Remove(gone);
            }
        }
        foreach (var page in SpawnedObjects)
        {
            // The details column may have come or gone: the picture takes the width left to it.
            Fit(page);
            LeftPositionX.Add(page.AnchoredPosition.X - W * 0.5f);
            RightPositionX.Add(W * 0.5f + page.AnchoredPosition.X);
        }
        if (SpawnedObjects.Count > 0)
        {
            PositionX = SpawnedObjects[0].AnchoredPosition.X;
        }
    }
}
