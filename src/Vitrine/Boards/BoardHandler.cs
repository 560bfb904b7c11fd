using Vitrine.Engine;

namespace Vitrine;

/// <summary>A handler carried by every board; it reads the board's own children.</summary>
public abstract class BoardHandler : AppComponent
{
    public Element ContractAddressText { get; private set; } = null!;
    public Element AmountText { get; private set; } = null!;

    /// <summary>On a board the handler binds to the board's children as soon as the board is made.</summary>
    public override void Awake()
    {
        if (Element != null)
        {
            ContractAddressText = Element.Find("ContractAddressText")!;
            AmountText = Element.Find("AmountText")!;
            Bind(Element);
        }
    }

    protected virtual void Bind(Element board)
    {
    }

    protected string Address => ContractAddressText.Text!.Value;

    /// <summary>Rewrites the board's "shown / held" count.</summary>
    protected void RefreshAmount() => Parts.StatusController.AmountStatusUpdate(Address, AmountText);

    /// <summary>Taps are ignored while the stack coasts or a long press is under way.</summary>
    protected bool Still => Parts.ScrollController.ScrollPower == 0 && !Parts.BoardReorder.ClickCancel;

    public abstract void OnButtonClick();
}
