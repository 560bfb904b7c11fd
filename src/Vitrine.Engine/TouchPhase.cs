/*
 * Lists the phases a Touch can report for its finger.
 */
namespace Vitrine.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
