/*
 * Compares the pending shown/hidden states with the stored ones to decide whether the decision
 * button appears, and writes them out on a press. SaveInactive runs before Redisplay, which
 * redraws the grid and hides the button; ContractDecisionButton calls the two in the same order.
 */
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Applies the pending shown/hidden states to the current owner's hidden list.</summary>
public sealed class ContractActiveDecisionButton : AppComponent
{

    public override void Start()
    {
        Parts.Log.Info("Start-up: the show/hide confirm button ready");
    }

    public void DecisionTriggerController() =>
        Parts.ContractDecisionButton.ShowIfPending(Parts.CollectionRegistry.NewActiveStatus, Parts.CollectionRegistry.OldActiveStatus);

    public void SaveInactive()
    {
        var ci = Parts.CollectionRegistry;
        string owner = Parts.Preferences.GetString("OwnerAddress");
        foreach (var (address, shown) in ci.NewActiveStatus)
        {
            if (shown)
            {
                Parts.CollectionRegistry.InactiveContractDelete(owner, address);
            }
            else
            {
                Parts.CollectionRegistry.InactiveContractRegistration(owner, address);
            }
        }
        // Stored as a copy: with one shared dictionary, later changes to NewActiveStatus would
        // show up in the stored states too, and ShowIfPending would find no difference.
        ci.OldActiveStatus = new Dictionary<string, bool>(ci.NewActiveStatus);
    }

    public void Redisplay()
    {
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.ContractDecisionButton.DecisionButtonFalse();
    }

    public void OnButtonClick()
    {
        SaveInactive();
        Redisplay();
    }
}
