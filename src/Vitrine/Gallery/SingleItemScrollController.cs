/*
 * Brings page 0 to rest once no touch remains, and holds page 1 beside it while two pages exist.
 * Update settles first, then places page 1 and drops a page that has left the view.
 * SingleItemScrollDistance supplies the glide's starting speed and page 1's side; Settle resets
 * its running total.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Settles the pages after a release and keeps the incoming page beside the current one.</summary>
public sealed class SingleItemScrollController : AppComponent
{

    /// <summary>
    /// Signed step for page 0, negative for leftward. Settle takes 4% off before each use, so 40
    /// moves the page 38.4, then about 36.9.
    /// </summary>
    public float ScrollPower;

    // A mouse drag settles as a finger's does; the wheel alone moves the pages without settling.
    private bool _dragged;

    public override void Update()
    {
        var sic = Parts.SingleItemController;
        var pages = sic.SpawnedObjects;
        _dragged = pages.Count > 0 && (_dragged || Input.TouchCount > 0);
        if ((Input.IsHandheld || _dragged) && Input.TouchCount == 0 && pages.Count > 0)
        {
            Settle();
            // Stays set until a single page rests at exactly 0, so settling goes on over later
            // updates.
            _dragged = !(pages.Count == 1 && pages[0].AnchoredPosition.X == 0);
        }
        if (pages.Count != 2 || sic.LeftPositionX.Count < 2)
        {
            return;
        }
        float w = Parts.Canvas.CanvasWidth;
        var sisd = Parts.SingleItemScrollDistance;
        float x = sisd.NewIndex > sisd.PreviewIndex ? sic.PositionX + w + 10 : sic.PositionX - w - 10;
        pages[1].AnchoredPosition = new Vector2(x, 0);
        float l0 = sic.LeftPositionX[0], r0 = sic.RightPositionX[0], l1 = sic.LeftPositionX[1], r1 = sic.RightPositionX[1];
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
        var pages = Parts.SingleItemController.SpawnedObjects;
        pages[index].Destroy();
        pages.RemoveAt(index);
        Host.ReleaseUnusedTextures();
    }

    private void Settle()
    {
        var sic = Parts.SingleItemController;
        var pages = sic.SpawnedObjects;
        Parts.SingleItemScrollDistance.DistanceTotal = 0;
        float w = Parts.Canvas.CanvasWidth;
        if (pages.Count == 2 && (int)sic.PositionX != 0)
        {
            ScrollPower *= 0.96f;
            float p0 = pages[0].AnchoredPosition.X, p1 = pages[1].AnchoredPosition.X, s = ScrollPower;
            // With w = 1000, p0 = 300, p1 = -710 and s = -38.4 the first case holds and page 0
            // moves back to 261.6, until a step would reach 0. The second and fourth cases carry
            // it out towards w or -w.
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
            // The page nearer the centre stays and is at index 0 after the removal, ready to be
            // centred.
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
