/*
 * Sets a scrollbar's axis and the end where its value is 0.
 */
namespace Vitrine.Engine;

public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
