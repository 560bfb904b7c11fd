namespace Vitrine;

/// <summary>Keeps the lifted board within the stack and notices when it touches the header or the footer.</summary>
public sealed class BoardDragLimits : AppComponent
{

    // Noted while the scroller computes the drag and taken by the reorder step of the same frame,
    // which pushes the stack one step while the lifted board touches an edge.
    private bool _touchesHeader;
    private bool _touchesFooter;

    /// <summary>Whether the lifted board touched the header since last asked; asking clears it.</summary>
    public bool TakeHeaderTouch()
    {
        bool touched = _touchesHeader;
        _touchesHeader = false;
        return touched;
    }

    /// <summary>Whether the lifted board touched the footer since last asked; asking clears it.</summary>
    public bool TakeFooterTouch()
    {
        bool touched = _touchesFooter;
        _touchesFooter = false;
        return touched;
    }

    /// <summary>The board was put down: no edge is touched any more.</summary>
    public void ForgetEdgeTouches()
    {
        _touchesHeader = false;
        _touchesFooter = false;
    }

    public float Distance(float distance)
    {
        var crc = Parts.BoardReorder;
        var cc = Parts.BoardStack;
        if (crc.LiftedBoardY is not { } a || cc.BottomBoardY is not { } b)
        {
            // With no board below it the lifted board stays where it is.
            return 0;
        }
        float t = cc.BoardTopPositionY, n = cc.BoardNextPositionY;
        float r = Parts.AppUIScale.ScaleFloatReverse(Parts.BoardScrollLimits.BottomBoardLimitY);
        if (a + distance >= t)
        {
            distance = t - a;
        }
        else if (a + distance <= b - n)
        {
            distance = b - n - a;
        }
        else if (a + distance <= r)
        {
            distance = r - a;
        }
        float p = crc.TouchPosition();
        if (p != BoardReorder.NoTouch)
        {
            var hi = Parts.HeaderInit;
            if (MathF.Abs(a - t) < 1)
            {
                _touchesHeader = true;
            }
            else if (MathF.Abs(a - r) < 1)
            {
                _touchesFooter = true;
            }
            else if (p < hi.FooterPositionY + hi.FooterHeight * 0.5f)
            {
                _touchesFooter = true;
            }
        }
        return Parts.AppUIScale.ScaleFloatReverse(distance);
    }
}
