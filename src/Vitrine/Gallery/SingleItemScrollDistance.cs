/*
 * Limits a horizontal move of the shown page and adds a neighbour when a gap opens beside it.
 * Distance returns the movement still allowed, 0 when refused at an end of the list. NewIndex and
 * ScrollPower are left for SingleItemScrollController's next update.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>The limiter of the single item view and its choice of the incoming neighbour.</summary>
public sealed class SingleItemScrollDistance : AppComponent
{

    public float DistanceTotal;
    public int PreviewIndex;
    public int NewIndex;

    public float Distance(float distance)
    {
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
        // A path not in the list gives -1, which clamps to 0. Math.Max keeps the upper bound at 0
        // for an empty list, where Clamp would throw on -1.
        PreviewIndex = Math.Clamp(list.IndexOf(sic.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value), 0, Math.Max(0, n - 1));
        var page0 = sic.SpawnedObjects[0];
        // On the last picture with w = 1000, r0 = 500 and distance = -20 give 480 < 500, so the
        // page is recentred.
        if (n <= 1 || (PreviewIndex == n - 1 && r0 + distance < w * 0.5f) || (PreviewIndex == 0 && l0 + distance > w * -0.5f))
        {
            page0.AnchoredPosition = Vector2.Zero;
            distance = 0;
        }
        else if (sic.SpawnedObjects.Count == 1)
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
                sic.NewSetGrid(list[k]);
            }
        }
        var sisc = Parts.SingleItemScrollController;
        if (DistanceTotal > 0)
        {
            // Once the left edge reaches the middle the page glides on out to the right; before
            // that it glides back.
            sisc.ScrollPower = l0 >= 0 ? 40 : -40;
        }
        else if (DistanceTotal < 0)
        {
            sisc.ScrollPower = r0 <= 0 ? -40 : 40;
        }
        return distance;
    }
}
