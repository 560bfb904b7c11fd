namespace Vitrine;

/// <summary>Settles the pages after a release and keeps the incoming page beside the current one.</summary>
public sealed class SingleViewSettling : AppComponent
{

    /// <summary>The settling glide's speed, in canvas units a step; set by the limiter as a swipe passes the middle.</summary>
    public float GlideSpeed { get; private set; }

    /// <summary>Canvas units between the shown page and its incoming neighbour.</summary>
    public const float PageGap = 10;

    /// <summary>The share of the settling glide's speed kept from one step to the next.</summary>
    private const float GlideKeep = 0.96f;

    // A mouse drag settles as a finger's does; the wheel alone moves the pages without settling.
    private bool _dragged;

    /// <summary>Starts the settling glide at <paramref name="power"/> (negative: leftward).</summary>
    public void Glide(float power) => GlideSpeed = power;

    /// <summary>Stops the settling glide where the pages are.</summary>
    public void StopGlide() => GlideSpeed = 0;

    public override void Update()
    {
        var sic = Parts.SingleItemController;
        int pages = sic.PageCount;
        _dragged = pages > 0 && (_dragged || Input.TouchCount > 0);
        if ((Input.IsHandheld || _dragged) && Input.TouchCount == 0 && pages > 0)
        {
            Settle();
            _dragged = !(sic.PageCount == 1 && sic.PageX(0) == 0);
        }
        if (sic.PageCount != 2 || sic.LeftPositionX.Count < 2)
        {
            return;
        }
        float w = Parts.Canvas.CanvasWidth;
        var sisd = Parts.SingleViewSwipeLimits;
        float x = sisd.NewIndex > sisd.PreviewIndex ? sic.PositionX + w + PageGap : sic.PositionX - w - PageGap;
        sic.PlacePage(1, x);
        float l0 = sic.LeftPositionX[0], r0 = sic.RightPositionX[0], l1 = sic.LeftPositionX[1], r1 = sic.RightPositionX[1];
        if (l0 > w * 0.5f || r0 < w * -0.5f)
        {
            sic.DropPage(0);
        }
        else if ((l0 < w * -0.5f && l0 > l1) || (r0 > w * 0.5f && r0 < r1))
        {
            sic.DropPage(1);
        }
    }

    private void Settle()
    {
        var sic = Parts.SingleItemController;
        Parts.SingleViewSwipeLimits.EndSwipe();
        float w = Parts.Canvas.CanvasWidth;
        if (sic.PageCount == 2 && (int)sic.PositionX != 0)
        {
            GlideSpeed *= GlideKeep;
            float p0 = sic.PageX(0), p1 = sic.PageX(1), s = GlideSpeed;
            bool glide = (p1 < -w / 2 && p0 < w / 2 && p0 + s > 0)
                || (p1 > -w / 2 && p0 > w / 2 && p0 + s < w)
                || (p1 > w / 2 && p0 > -w / 2 && p0 + s < 0)
                || (p1 < w / 2 && p0 < -w / 2 && p0 + s > -w);
            if (glide)
            {
                sic.PlacePage(0, p0 + s);
                return;
            }
            GlideSpeed = 0;
            sic.DropPage(MathF.Abs(p0) < MathF.Abs(p1) ? 1 : 0);
            sic.PlacePage(0, 0);
        }
        else if (sic.PageCount == 1 && (int)sic.PositionX != 0)
        {
            GlideSpeed = 0;
            sic.PlacePage(0, 0);
        }
    }
}
