/*
 * Limits a proposed vertical move of the board stack and switches boards on or off for where they
 * will land. Start computes one limit from the header and board sizes, and LaidOutAgain recomputes
 * it after a layout change. Distance does not move the boards; it returns the permitted move.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Keeps the board stack within its band while it is scrolled.</summary>
public sealed class NameBoardScrollDistance : AppComponent
{

    public float LastTargetPositionY;

    public override void Start()
    {
        var hi = Parts.HeaderInit;
        LastTargetPositionY = Parts.AppUIScale.ScaleFloat(20) + hi.FooterPositionY + hi.FooterHeight * 0.5f + Parts.ContractController.BoardHeight * 0.5f;
    }

    public override void LaidOutAgain() => Start();

    public float Distance(float distance)
    {
        Parts.ContractReplaceController.PointerCancel(distance);
        var cc = Parts.ContractController;
        var boards = cc.SpawnedObjects;
        if (boards.Count == 0)
        {
            return distance;
        }
        float top = boards[^1].AnchoredPosition.Y, bottom = boards[0].AnchoredPosition.Y;
        float h = cc.FieldRect.Size.Y, t = cc.BoardTopPositionY, l = LastTargetPositionY;
        float c = Parts.AppUIScale.ScaleFloat(bottom);
        if (top - c <= -h - l)
        {
            distance = t - top;
        }
        else if (top + distance <= -h)
        {
            // Lands the last board exactly at -h: with h 800, top -700 and distance -150, the move
            // becomes -100.
            distance = -h - top;
        }
        else if (c + distance >= l)
        {
            distance = l - c;
        }
        // Must follow the limiting, because it uses the final distance; a board landing at 0 or
        // higher is deactivated.
        foreach (var board in boards)
        {
            board.SetActive(board.AnchoredPosition.Y + distance < 0);
        }
        return distance;
    }
}
