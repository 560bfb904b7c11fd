/*
 * Writes shown/hidden choices to the current owner's hidden list and redisplays the grid. Choices
 * arrive in two ways: states pending in Edits wait until OnButtonClick saves them through
 * SaveInactive, while SetShown writes one collection immediately and leaves Edits alone. Both then
 * call Redisplay, which also turns the decision button off.
 */
namespace Vitrine;

/// <summary>Applies the pending shown/hidden states to the current owner's hidden list.</summary>
public sealed class ShowHideDecision : AppComponent
{

    public override void Start()
    {
        Parts.Log.Info("Start-up: the show/hide confirm button ready");
    }

    public void DecisionTriggerController() =>
        Parts.BoardDecisionButton.ShowIfPending(Parts.CollectionRegistry.Edits.ShownPending);

    public void SaveInactive()
    {
        var ci = Parts.CollectionRegistry;
        string owner = Parts.Owner.Address;
        foreach (var (address, shown) in ci.Edits.Shown)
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
        // Called only after the loop, when each pending state has been passed to the registry.
        ci.Edits.ShownApplied();
    }

    /// <summary>Shows or hides one collection for the current wallet at once (the wide layout's checkbox).</summary>
    public void SetShown(string address, bool shown)
    {
        string owner = Parts.Owner.Address;
        if (owner == "")
        {
            return;
        }
        var registry = Parts.CollectionRegistry;
        bool hidden = registry.InactiveContractAddressList(owner).Contains(address);
        // Already in the wanted state: shown true and hidden false compare as true == true, so
        // neither the list nor the grid is touched.
        if (shown == !hidden)
        {
            return;
        }
        if (shown)
        {
            registry.InactiveContractDelete(owner, address);
        }
        else
        {
            registry.InactiveContractRegistration(owner, address);
        }
        Redisplay();
    }

    public void Redisplay()
    {
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.BoardDecisionButton.DecisionButtonFalse();
    }

    public void OnButtonClick()
    {
        SaveInactive();
        Redisplay();
    }
}
