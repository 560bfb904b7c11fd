namespace Vitrine;

/// <summary>The limiter of the single item view and its choice of the incoming neighbour.</summary>
public sealed class SingleViewSwipeLimits : AppComponent
{

    /// <summary>How far the current swipe has moved the pages, signed; a release starts the next one at 0.</summary>
    public float DistanceTotal { get; private set; }
    // The shown picture's and the incoming neighbour's places in the display order.
    public int PreviewIndex { get; private set; }
    public int NewIndex { get; private set; }

    /// <summary>The settling glide's speed, in canvas units a step, once a swipe is let go.</summary>
    public const float SettleSpeed = 40;

    /// <summary>The pages were let go: the next swipe counts from nothing.</summary>
    public void EndSwipe() => DistanceTotal = 0;

    public float Distance(float distance)
    {
        DistanceTotal += distance;
        Parts.ScrollController.StopCoast();
        var sic = Parts.SingleItemController;
        if (sic.PageCount == 0 || distance == 0 || sic.LeftPositionX.Count == 0)
        {
            return distance;
        }
        float w = Parts.Canvas.CanvasWidth;
        float l0 = sic.LeftPositionX[0], r0 = sic.RightPositionX[0];
        var list = Parts.SquareGrid.PreviewPathList.ToList();
        list.Reverse();
        int n = list.Count;
        PreviewIndex = Math.Clamp(list.IndexOf(sic.PagePath(0)), 0, Math.Max(0, n - 1));
        if (n <= 1 || (PreviewIndex == n - 1 && r0 + distance < w * 0.5f) || (PreviewIndex == 0 && l0 + distance > w * -0.5f))
        {
            sic.PlacePage(0, 0);
            distance = 0;
        }
        else if (sic.PageCount == 1)
        {
            NewIndex = 0;
            int k = -1;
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
                sic.AddPage(list[k]);
            }
        }
        var sisc = Parts.SingleViewSettling;
        if (DistanceTotal > 0)
        {
            sisc.Glide(l0 >= 0 ? SettleSpeed : -SettleSpeed);
        }
        else if (DistanceTotal < 0)
        {
            sisc.Glide(r0 <= 0 ? -SettleSpeed : SettleSpeed);
        }
        return distance;
    }
}
