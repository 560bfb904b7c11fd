/*
 * Flips one board's pending shown state when it is pressed in show/hide mode, then repaints its
 * background, icon and name. The new state goes only into the registry's Edits; the hidden list
 * changes later, when ShowHideDecision saves the pending states.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Toggles a board's pending shown/hidden state (show/hide mode).</summary>
public sealed class ShowHideToggle : BoardHandler
{

    public Element ActiveImage { get; private set; } = null!;

    public override void Start()
    {
        if (Element == null)
        {
        }
    }

    protected override void Bind(Element board) => ActiveImage = board.Find("ActiveImage")!;

    public override void OnButtonClick()
    {
        var ci = Parts.CollectionRegistry;
        // A board whose address has no entry in Shown ignores the press, as does one pressed while
        // Still is false.
        if (Parts.Screen.Value.ShowHide != PersonalBoardMode.ShowHide || !Still || Element == null || !ci.Edits.Shown.ContainsKey(Address))
        {
            return;
        }
        string address = Address;
        var name = Element.Find("CollectionNameText")!.Text!;
        name.Color = ButtonColor.TextBlack();
        bool shown = !ci.Edits.IsShown(address);
        // Stored before DecisionTriggerController runs, since that reads ShownPending from the
        // same Edits.
        ci.Edits.SetShown(address, shown);
        Element.Image!.Color = shown ? Color.White : StatusController.HiddenBoard;
        ActiveImage.Image!.Sprite = shown ? ci.ActiveSprite : ci.InactiveSprite;
        bool owned = Parts.CollectionRegistry.OwnedContractList(Parts.Owner.Address).Contains(address);
        name.Color = Parts.StatusController.CollectionNameTextChangeColor(address, owned);
        RefreshAmount();
        Parts.ShowHideDecision.DecisionTriggerController();
    }
}
