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
        ci.Edits.ShownApplied();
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
