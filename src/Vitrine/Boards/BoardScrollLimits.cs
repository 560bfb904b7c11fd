namespace Vitrine;

/// <summary>Keeps the board stack within its band while it is scrolled.</summary>
public sealed class BoardScrollLimits : AppComponent
{

    /// <summary>The highest place the bottom board may be scrolled to, just above the footer (in scaled units; board places are unscaled).</summary>
    public float BottomBoardLimitY { get; private set; }

    public override void Start()
    {
        var hi = Parts.HeaderInit;
        BottomBoardLimitY = Parts.AppUIScale.ScaleFloat(20) + hi.FooterPositionY + hi.FooterHeight * 0.5f + Parts.BoardStack.BoardHeight * 0.5f;
    }

    public override void LaidOutAgain() => Start();

    public float Distance(float distance)
    {
        Parts.BoardReorder.PointerCancel(distance);
        var cc = Parts.BoardStack;
        if (cc.TopBoardY is not { } top || cc.BottomBoardY is not { } bottom)
        {
            return distance;
        }
        float h = cc.FieldHeight, t = cc.BoardTopPositionY, l = BottomBoardLimitY;
        float c = Parts.AppUIScale.ScaleFloat(bottom);
        if (top - c <= -h - l)
        {
            distance = t - top;
        }
        else if (top + distance <= -h)
        {
            distance = -h - top;
        }
        else if (c + distance >= l)
        {
            distance = l - c;
        }
        cc.ShowBoardsBelowTop(distance);
        return distance;
    }
}
