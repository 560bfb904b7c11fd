/*
 * Maps step indices to scrollbar values and back, with the gaps between steps as the unit.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Converts between a stepped scrollbar's value and a step index.</summary>
public sealed class ScrollValueChanger : AppComponent
{

    public override void Awake()
    {
        Parts.Log.Info("Start-up: stepped scrollbars ready");
    }

    public static float ScrollValueToIndex(Scrollbar scrollbar) => scrollbar.Value * (scrollbar.NumberOfSteps - 1);

    public static float IndexToScrollValue(Scrollbar scrollbar, int index)
    {
        int s = scrollbar.NumberOfSteps;
        // A single step has no gap to divide by, so it gives 0; with 5 steps, index 2 gives 2 / 4
        // = 0.5.
        return s switch
        {
            2 => index,
            1 => 0,
            _ => index / (float)(s - 1),
        };
    }
}
