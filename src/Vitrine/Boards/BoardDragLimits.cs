using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Keeps the lifted board within the stack and notices when it touches the header or the footer.</summary>
public sealed class BoardDragLimits : AppComponent
{

    // Set while the scroller computes the drag; the reorder step pushes the stack one step a frame while the lifted board touches an edge.
    public bool HeaderTrigger;
    public bool FooterTrigger;

    public float Distance(float distance)
    {
        var crc = Parts.ContractReplaceController;
        var cc = Parts.ContractController;
        if (crc.SpawnedObjects.Count == 0 || cc.SpawnedObjects.Count == 0)
        {
            // With no board below it the lifted board stays where it is.
            return 0;
        }
        float a = crc.SpawnedObjects[0].AnchoredPosition.Y, b = cc.SpawnedObjects[0].AnchoredPosition.Y;
        float t = cc.BoardTopPositionY, n = cc.BoardNextPositionY;
        float r = Parts.AppUIScale.ScaleFloatReverse(Parts.NameBoardScrollDistance.LastTargetPositionY);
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
        if (p != 99999)
        {
            var hi = Parts.HeaderInit;
            if (MathF.Abs(a - t) < 1)
            {
                HeaderTrigger = true;
            }
            else if (MathF.Abs(a - r) < 1)
            {
                FooterTrigger = true;
            }
            else if (p < hi.FooterPositionY + hi.FooterHeight * 0.5f)
            {
                FooterTrigger = true;
            }
        }
        return Parts.AppUIScale.ScaleFloatReverse(distance);
    }
}
