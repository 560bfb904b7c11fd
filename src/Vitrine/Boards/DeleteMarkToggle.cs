/*
 * Flips one board's pending delete mark when it is pressed in delete mode and recolours the board
 * to match. Bind finds the button element that OnButtonClick repaints. The mark goes only into the
 * registry's Edits, and DeleteDecision is then triggered to act on the changed marks.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Toggles a board's pending delete mark (delete mode).</summary>
public sealed class DeleteMarkToggle : BoardHandler
{

    public Element ButtonImage { get; private set; } = null!;

    public override void Start()
    {
        if (Element == null)
        {
        }
    }

    protected override void Bind(Element board) => ButtonImage = board.Find("DeleteButton")!;

    public override void OnButtonClick()
    {
        var ci = Parts.CollectionRegistry;
        // A coasting stack does not hold back a delete mark.
        if (Parts.Screen.Value.Collections != CollectionsMode.Delete || Parts.BoardReorder.ClickCancel || Element == null || !ci.Edits.DeleteMarks.ContainsKey(Address))
        {
            return;
        }
        string address = Address;
        var label = ButtonImage.Find("Text")!.Text!;
        var name = Element.Find("CollectionNameText")!.Text!;
        // The guard has already shown that the key exists, so this lookup cannot throw; false
        // becomes true and the name turns bold.
        bool marked = !ci.Edits.DeleteMarks[address];
        ci.Edits.SetDeleteMark(address, marked);
        ButtonImage.Image!.Color = marked ? ButtonColor.TerraBlue() : Color.White;
        label.Color = marked ? Color.White : ButtonColor.TextBlack();
        name.Bold = marked;
        Parts.DeleteDecision.DecisionTriggerController();
    }
}
