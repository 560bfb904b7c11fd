/*
 * Passes a board's pointer down and up to BoardReorder, which times the long press and settles the
 * drop.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Reports pointer down and up on the board that carries it.</summary>
public sealed class BoardPress : AppComponent
{

    public Element? ContractNameBoard { get; private set; }

    public override void Awake()
    {
        // Without an element ContractNameBoard stays null, so both reports below do nothing.
        if (Element == null)
        {
            return;
        }
        ContractNameBoard = Element;
        Element.PointerDown += _ => PointerDown();
        Element.PointerUp += _ => PointerUp();
    }

    public override void Start()
    {
        if (Element == null)
        {
        }
    }

    public void PointerDown()
    {
        if (ContractNameBoard is { IsDestroyed: false } board)
        {
            Parts.BoardReorder.PointerDown(board);
        }
    }

    public void PointerUp()
    {
        // BoardReorder puts back a released board that is missing from the stack, so a destroyed
        // one would re-enter it.
        if (ContractNameBoard is { IsDestroyed: false } board)
        {
            Parts.BoardReorder.PointerUp(board);
        }
    }
}
