namespace Vitrine;

/// <summary>The board panels: the personal show/hide panel and the common collections' copy, update and delete.</summary>
public sealed partial class Buttons
{
    /// <summary>
    /// After a refresh, the open board mode is built again so its boards show the new counts. A
    /// lifted board or an order not yet applied keeps the boards as they are: a rebuild would
    /// drop the drag or show an order that is not the one pending.
    /// </summary>
    public void ReenterBoardMode()
    {
        var crc = Parts.BoardReorder;
        if (crc.IsHolding || Parts.CollectionRegistry.Edits.IsReordered)
        {
            return;
        }
        switch (Parts.Screen.Value.Collections)
        {
            case CollectionsMode.Delete:
                OnDeleteMode();
                break;
            case CollectionsMode.Update:
                OnUpdateMode();
                break;
            case CollectionsMode.Copy:
                OnCopyMode();
                break;
            default:
                if (Parts.Screen.Value.ShowHide == PersonalBoardMode.ShowHide)
                {
                    OnHideMode();
                }
                break;
        }
    }

    /// <summary>Opens a board panel in a mode; opened again in the same mode, its status and buttons show anew.</summary>
    private void OpenBoardMode(Func<ScreenView, ScreenView> next)
    {
        if (!Show(next))
        {
            BI.ShowModes(Parts.Screen.Value);
            Board.ShowPanelStatus(Parts.Screen.Value);
            Parts.CollectionRegistry.ShowInput(Parts.Screen.Value);
        }
    }

    public void OnHideMode()
    {
        Parts.ReorderDecision.Discard();
        OpenBoardMode(v => v with { ShowHide = PersonalBoardMode.ShowHide });
        var cc = Parts.BoardStack;
        cc.ContractBoardAllDestroy();
        cc.ContractBoardDisplay(1);
        cc.ActiveImageController(true);
        cc.DeleteButtonController(false);
        cc.CopyImageController(false);
        Parts.CollectionRegistry.Edits.SetStackOrder(Parts.CollectionRegistry.ContractAddressList());
    }

    public void OnContractButtonFalse()
    {
        Parts.ReorderDecision.Discard();
        Show(v => v with { ShowHide = PersonalBoardMode.Closed });
        Parts.BoardStack.ContractBoardAllDestroy();
        Parts.BoardDecisionButton.DecisionButtonFalse();
        WatcherOn();
    }

    public void OnCopyMode() => CommonBoardMode(CollectionsMode.Copy, copy: true, update: false);

    public void OnUpdateMode() => CommonBoardMode(CollectionsMode.Update, copy: false, update: true);

    private void CommonBoardMode(CollectionsMode mode, bool copy, bool update)
    {
        Parts.ReorderDecision.Discard();
        OpenBoardMode(v => v with { Collections = mode });
        var cc = Parts.BoardStack;
        cc.ContractBoardAllDestroy();
        cc.AllContractBoardDisplay();
        cc.CopyImageController(copy);
        cc.UpdateImageController(update);
        cc.DeleteButtonController(false);
        cc.ActiveImageController(false);
        cc.AmountTextHide();
        Parts.BoardDecisionButton.DecisionButtonFalse();
        Parts.CollectionRegistry.Edits.SetStackOrder(Parts.CollectionRegistry.ContractAddressList());
    }

    public void OnDeleteMode()
    {
        Parts.ReorderDecision.Discard();
        OpenBoardMode(v => v with { Collections = CollectionsMode.Delete });
        var cc = Parts.BoardStack;
        cc.ContractBoardAllDestroy();
        cc.AllContractBoardDisplay();
        cc.DeleteButtonController(true);
        cc.CopyImageController(false);
        cc.UpdateImageController(false);
        cc.ActiveImageController(false);
        cc.AmountTextHide();
        Parts.CollectionRegistry.Edits.SetStackOrder(Parts.CollectionRegistry.ContractAddressList());
    }

    public void OnCommonContractButtonFalse()
    {
        Parts.ReorderDecision.Discard();
        Show(v => v with { Collections = CollectionsMode.Closed });
        Parts.BoardStack.ContractBoardAllDestroy();
        Parts.BoardDecisionButton.DecisionButtonFalse();
        WatcherOn();
    }
}
