/*
 * Shows one picture page at a time and lets a swipe carry in a neighbour. The three components
 * share the controller's page list, where index 0 is the current page and index 1 the incoming
 * one. The controller measures page edges in its Update; the limiter reads them to cut a requested
 * move, spawn the neighbour and choose a settling speed. The scroll controller then holds the
 * neighbour beside the current page, drops whichever page is no longer needed, and after release
 * glides the rest into the middle.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The single item view: the tapped image alone, as wide as the canvas; neighbours ride in beside it.</summary>
public sealed class SingleItemController : AppComponent
{

    public List<Element> SpawnedObjects = new();
    /// <summary>
    /// Edges are parallel to SpawnedObjects only as of the last Update, so a page added since has
    /// no entry yet; readers check the counts first.
    /// </summary>
    public List<float> LeftPositionX = new();
    public List<float> RightPositionX = new();
    public float PositionX;
    // The single view is open: a state the scroller, header, keys and grid read.
    public bool SingleItemTrigger;

    private float W => Parts.Canvas.CanvasWidth;

    public void SingleItemShow(string path) => StartRoutine(NewSetGridRoutine(path));

    public void NewSetGrid(string path) => StartRoutine(NewSetGridRoutine(path));

    public IEnumerator NewSetGridRoutine(string path)
    {
        var page = Parts.GridInit.CellTemplate.Instantiate(Host.Root);
        page.AnchoredPosition = Vector2.Zero;
        // Listed before its picture loads, so the page count already covers it and the limiter
        // does not spawn a second neighbour meanwhile.
        SpawnedObjects.Add(page);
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
            float side = MathF.Min(W, Parts.Canvas.CanvasHeight);
            // The shorter side keeps the proportions: a 2000 by 1000 picture with side 800 becomes
            // 800 by 400.
            var size = w > h ? new Vector2(side, h / w * side) : w < h ? new Vector2(w / h * side, side) : new Vector2(side, side);
            page.Size = size;
            page.Find("Image")!.Size = size;
        });

    public override void Update()
    {
        LeftPositionX.Clear();
        RightPositionX.Clear();
        foreach (var page in SpawnedObjects)
        {
            LeftPositionX.Add(page.AnchoredPosition.X - W * 0.5f);
            RightPositionX.Add(W * 0.5f + page.AnchoredPosition.X);
        }
        if (SpawnedObjects.Count > 0)
        {
            PositionX = SpawnedObjects[0].AnchoredPosition.X;
        }
    }
}

/// <summary>The limiter of the single item view and its choice of the incoming neighbour.</summary>
public sealed class SingleItemScrollDistance : AppComponent
{

    public float DistanceTotal;
    public int PreviewIndex;
    public int NewIndex;

    public float Distance(float distance)
    {
        // Sums the requested moves, even those refused below; its sign gives the swipe's direction
        // until Settle zeroes it.
        DistanceTotal += distance;
        Parts.ScrollController.StopInertia();
        var sic = Parts.SingleItemController;
        if (sic.SpawnedObjects.Count == 0 || distance == 0 || sic.LeftPositionX.Count == 0)
        {
            return distance;
        }
        float w = Parts.Canvas.CanvasWidth;
        float l0 = sic.LeftPositionX[0], r0 = sic.RightPositionX[0];
        var list = Parts.SquareGrid.PreviewPathList.ToList();
        list.Reverse();
        int n = list.Count;
        // A path missing from the list gives -1 and is clamped to 0; the inner Max keeps the upper
        // bound from falling below 0 when the list is empty.
        PreviewIndex = Math.Clamp(list.IndexOf(sic.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value), 0, Math.Max(0, n - 1));
        var page0 = sic.SpawnedObjects[0];
        // The last picture may not go left of the middle nor the first right of it. With w 1000
        // and the first page centred, l0 is -500, so a move of 5 gives -495 and is refused.
        if (n <= 1 || (PreviewIndex == n - 1 && r0 + distance < w * 0.5f) || (PreviewIndex == 0 && l0 + distance > w * -0.5f))
        {
            page0.AnchoredPosition = Vector2.Zero;
            distance = 0;
        }
        else if (sic.SpawnedObjects.Count == 1)
        {
            NewIndex = 0;
            int k = -1;
            // These edges predate the current move, so a neighbour is made only once the page was
            // measured off centre: shifted left it needs the next picture, shifted right the one
            // before.
            if (r0 < w * 0.5f && PreviewIndex < n - 1)
            {
                k = PreviewIndex + 1;
            }
            else if (l0 > w * -0.5f && PreviewIndex > 0)
            {
                k = PreviewIndex - 1;
            }
            if (k >= 0)
            {
                NewIndex = k;
                sic.NewSetGrid(list[k]);
            }
        }
        var sisc = Parts.SingleItemScrollController;
        if (DistanceTotal > 0)
        {
            // Half a width decides: with w 1000, a page dragged right to x 500 or more has l0 at 0
            // or above and goes on out at 40; short of that it returns at -40.
            sisc.ScrollPower = l0 >= 0 ? 40 : -40;
        }
        else if (DistanceTotal < 0)
        {
            sisc.ScrollPower = r0 <= 0 ? -40 : 40;
        }
        return distance;
    }
}

/// <summary>Settles the pages after a release and keeps the incoming page beside the current one.</summary>
public sealed class SingleItemScrollController : AppComponent
{

    public float ScrollPower;

    // A mouse drag settles as a finger's does; the wheel alone moves the pages without settling.
    private bool _dragged;

    public override void Update()
    {
        var sic = Parts.SingleItemController;
        var pages = sic.SpawnedObjects;
        // Stays set after the finger lifts, so that settling can run over many frames; it clears
        // only when a lone page stands exactly at 0.
        _dragged = pages.Count > 0 && (_dragged || Input.TouchCount > 0);
        if ((Input.IsHandheld || _dragged) && Input.TouchCount == 0 && pages.Count > 0)
        {
            Settle();
            _dragged = !(pages.Count == 1 && pages[0].AnchoredPosition.X == 0);
        }
        if (pages.Count != 2 || sic.LeftPositionX.Count < 2)
        {
            return;
        }
        float w = Parts.Canvas.CanvasWidth;
        var sisd = Parts.SingleItemScrollDistance;
        // The neighbour is placed anew from the current page's measured x each frame, one canvas
        // width and a gap of 10 away, on the side its index calls for.
        float x = sisd.NewIndex > sisd.PreviewIndex ? sic.PositionX + w + 10 : sic.PositionX - w - 10;
        pages[1].AnchoredPosition = new Vector2(x, 0);
        float l0 = sic.LeftPositionX[0], r0 = sic.RightPositionX[0], l1 = sic.LeftPositionX[1], r1 = sic.RightPositionX[1];
        // Canvas x runs from -w/2 to w/2, so these edges mean the current page is wholly out of
        // sight.
        if (l0 > w * 0.5f || r0 < w * -0.5f)
        {
            DropPage(0);
        }
        else if ((l0 < w * -0.5f && l0 > l1) || (r0 > w * 0.5f && r0 < r1))
        {
            // The swipe turned back through the middle and the neighbour now lies on the wrong
            // side; dropping it lets the limiter spawn the opposite one.
            DropPage(1);
        }
    }

    private void DropPage(int index)
    {
        var pages = Parts.SingleItemController.SpawnedObjects;
        pages[index].Destroy();
        // Removing index 0 moves the incoming page into its place, which makes it the current one.
        pages.RemoveAt(index);
        Host.ReleaseUnusedTextures();
    }

    private void Settle()
    {
        var sic = Parts.SingleItemController;
        var pages = sic.SpawnedObjects;
        Parts.SingleItemScrollDistance.DistanceTotal = 0;
        float w = Parts.Canvas.CanvasWidth;
        // The cast to int counts an offset under one unit as already centred.
        if (pages.Count == 2 && (int)sic.PositionX != 0)
        {
            ScrollPower *= 0.96f;
            float p0 = pages[0].AnchoredPosition.X, p1 = pages[1].AnchoredPosition.X, s = ScrollPower;
            // Each case pairs the neighbour's side with the direction of travel, and holds while
            // the next step stays short of the goal: 0 for a return, a full width for an exit. At
            // p0 30 and s -38.4 the step would pass 0, so the glide ends.
            bool glide = (p1 < -w / 2 && p0 < w / 2 && p0 + s > 0)
                || (p1 > -w / 2 && p0 > w / 2 && p0 + s < w)
                || (p1 > w / 2 && p0 > -w / 2 && p0 + s < 0)
                || (p1 < w / 2 && p0 < -w / 2 && p0 + s > -w);
            if (glide)
            {
                pages[0].AnchoredPosition += new Vector2(s, 0);
                return;
            }
            ScrollPower = 0;
            // The page nearer the middle survives and, now at index 0, is snapped to the exact
            // centre.
            DropPage(MathF.Abs(p0) < MathF.Abs(p1) ? 1 : 0);
            pages[0].AnchoredPosition = Vector2.Zero;
        }
        else if (pages.Count == 1 && (int)sic.PositionX != 0)
        {
            ScrollPower = 0;
            pages[0].AnchoredPosition = Vector2.Zero;
        }
    }
}
