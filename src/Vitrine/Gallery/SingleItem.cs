using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The single item view: the tapped image alone, as wide as the canvas; neighbours ride in beside it.</summary>
public sealed class SingleItemController : AppComponent
{

    public List<Element> spawnedObjects = new();
    public List<float> leftPositionX = new();
    public List<float> rightPositionX = new();
    public float PositionX;
    // The single view is open: a state the scroller, header, keys and grid read.
    public bool singleItemTrigger;

    private float W => Parts.Canvas.canvasWidth;

    public void SingleItemShow(string path) => StartRoutine(NewSetGridRoutine(path));

    public void NewSetGrid(string path) => StartRoutine(NewSetGridRoutine(path));

    public IEnumerator NewSetGridRoutine(string path)
    {
        var page = Parts.GridInit.cellTemplate.Instantiate(Host.Root);
        page.AnchoredPosition = Vector2.Zero;
        spawnedObjects.Add(page);
        page.Find("ImageFilePathText")!.Text!.Value = path;
        page.Find("ContractAddressText")!.Text!.Value = Parts.ContractInit.ExtractContractAddressRegex(path) ?? "";
        yield return StartRoutine(LoadAndDisplay(path, page));
    }

    /// <summary>Shows the whole picture, its longer side as wide as the canvas.</summary>
    public IEnumerator LoadAndDisplay(string imagePath, Element page) =>
        SquareGrid.LoadCellPicture(Host.Jobs, imagePath, page, float.PositiveInfinity, (image, texture) =>
        {
            image.Uv = UvRect.Full;
            float w = texture.Width, h = texture.Height;
            // The longer side spans the canvas width; in a landscape window the height bounds it instead.
            float side = MathF.Min(W, Parts.Canvas.canvasHeight);
            var size = w > h ? new Vector2(side, h / w * side) : w < h ? new Vector2(w / h * side, side) : new Vector2(side, side);
            page.Size = size;
            page.Find("Image")!.Size = size;
        });

    public override void Update()
    {
        leftPositionX.Clear();
        rightPositionX.Clear();
        foreach (var page in spawnedObjects)
        {
            leftPositionX.Add(page.AnchoredPosition.X - W * 0.5f);
            rightPositionX.Add(W * 0.5f + page.AnchoredPosition.X);
        }
        if (spawnedObjects.Count > 0)
        {
            PositionX = spawnedObjects[0].AnchoredPosition.X;
        }
    }
}

/// <summary>The limiter of the single item view and its choice of the incoming neighbour.</summary>
public sealed class SingleItemScrollDistance : AppComponent
{

    public float distanceTotal;
    public int previewIndex;
    public int newIndex;

    public float Distance(float Distance)
    {
        distanceTotal += Distance;
        Parts.ScrollController.StopInertia();
        var sic = Parts.SingleItemController;
        if (sic.spawnedObjects.Count == 0 || Distance == 0 || sic.leftPositionX.Count == 0)
        {
            return Distance;
        }
        float w = Parts.Canvas.canvasWidth;
        float l0 = sic.leftPositionX[0], r0 = sic.rightPositionX[0];
        var list = Parts.SquareGrid.previewPathList.ToList();
        list.Reverse();
        int n = list.Count;
        previewIndex = Math.Clamp(list.IndexOf(sic.spawnedObjects[0].Find("ImageFilePathText")!.Text!.Value), 0, Math.Max(0, n - 1));
        var page0 = sic.spawnedObjects[0];
        if (n <= 1 || (previewIndex == n - 1 && r0 + Distance < w * 0.5f) || (previewIndex == 0 && l0 + Distance > w * -0.5f))
        {
            page0.AnchoredPosition = Vector2.Zero;
            Distance = 0;
        }
        else if (sic.spawnedObjects.Count == 1)
        {
            newIndex = 0;
            int k = -1;
            if (r0 < w * 0.5f && previewIndex < n - 1)
            {
                k = previewIndex + 1;
            }
            else if (l0 > w * -0.5f && previewIndex > 0)
            {
                k = previewIndex - 1;
            }
            if (k >= 0)
            {
                newIndex = k;
                sic.NewSetGrid(list[k]);
            }
        }
        var sisc = Parts.SingleItemScrollController;
        if (distanceTotal > 0)
        {
            sisc.scrollPower = l0 >= 0 ? 40 : -40;
        }
        else if (distanceTotal < 0)
        {
            sisc.scrollPower = r0 <= 0 ? -40 : 40;
        }
        return Distance;
    }
}

/// <summary>Settles the pages after a release and keeps the incoming page beside the current one.</summary>
public sealed class SingleItemScrollController : AppComponent
{

    public float scrollPower;

    // A mouse drag settles as a finger's does; the wheel alone moves the pages without settling.
    private bool _dragged;

    public override void Update()
    {
        var sic = Parts.SingleItemController;
        var pages = sic.spawnedObjects;
        _dragged = pages.Count > 0 && (_dragged || Input.TouchCount > 0);
        if ((Input.IsHandheld || _dragged) && Input.TouchCount == 0 && pages.Count > 0)
        {
            Settle();
            _dragged = !(pages.Count == 1 && pages[0].AnchoredPosition.X == 0);
        }
        if (pages.Count != 2 || sic.leftPositionX.Count < 2)
        {
            return;
        }
        float w = Parts.Canvas.canvasWidth;
        var sisd = Parts.SingleItemScrollDistance;
        float x = sisd.newIndex > sisd.previewIndex ? sic.PositionX + w + 10 : sic.PositionX - w - 10;
        pages[1].AnchoredPosition = new Vector2(x, 0);
        float l0 = sic.leftPositionX[0], r0 = sic.rightPositionX[0], l1 = sic.leftPositionX[1], r1 = sic.rightPositionX[1];
        if (l0 > w * 0.5f || r0 < w * -0.5f)
        {
            DropPage(0);
        }
        else if ((l0 < w * -0.5f && l0 > l1) || (r0 > w * 0.5f && r0 < r1))
        {
            DropPage(1);
        }
    }

    private void DropPage(int index)
    {
        var pages = Parts.SingleItemController.spawnedObjects;
        pages[index].Destroy();
        pages.RemoveAt(index);
        Host.ReleaseUnusedTextures();
    }

    private void Settle()
    {
        var sic = Parts.SingleItemController;
        var pages = sic.spawnedObjects;
        Parts.SingleItemScrollDistance.distanceTotal = 0;
        float w = Parts.Canvas.canvasWidth;
        if (pages.Count == 2 && (int)sic.PositionX != 0)
        {
            scrollPower *= 0.96f;
            float p0 = pages[0].AnchoredPosition.X, p1 = pages[1].AnchoredPosition.X, s = scrollPower;
            bool glide = (p1 < -w / 2 && p0 < w / 2 && p0 + s > 0)
                || (p1 > -w / 2 && p0 > w / 2 && p0 + s < w)
                || (p1 > w / 2 && p0 > -w / 2 && p0 + s < 0)
                || (p1 < w / 2 && p0 < -w / 2 && p0 + s > -w);
            if (glide)
            {
                pages[0].AnchoredPosition += new Vector2(s, 0);
                return;
            }
            scrollPower = 0;
            DropPage(MathF.Abs(p0) < MathF.Abs(p1) ? 1 : 0);
            pages[0].AnchoredPosition = Vector2.Zero;
        }
        else if (pages.Count == 1 && (int)sic.PositionX != 0)
        {
            scrollPower = 0;
            pages[0].AnchoredPosition = Vector2.Zero;
        }
    }
}
