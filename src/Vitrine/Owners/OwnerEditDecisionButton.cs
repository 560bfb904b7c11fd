using Vitrine.Engine;

namespace Vitrine;

/// <summary>Deletes the marked owner, its image list and the images no one else needs.</summary>
public sealed class OwnerEditDecisionButton : AppComponent
{

    public Element DecisionButton { get; private set; } = null!;

    public void Attach(Element decisionButton) => DecisionButton = decisionButton;

    public override void Start()
    {
        Parts.Log.Info("Start-up: the owner edit's confirm button ready");
    }

    public void DecisionTriggerController()
    {
        var oi = Parts.OwnerInit;
        DecisionButton.SetActive(false);
        if (oi.OldDeleteStatus != oi.NewDeleteStatus)
        {
            DecisionButton.SetActive(true);
        }
    }

    public void DecisionButtonTrue() => DecisionButton.SetActive(true);

    public void DecisionButtonFalse() => DecisionButton.SetActive(false);

    public void OnButtonClick()
    {
        DeleteUnnecessaryFiles();
        ResetOwnerAddress();
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.Buttons.HideAll();
    }

    public void DeleteUnnecessaryFiles() => DeleteOwner(Parts.Owner.Address);

    /// <summary>Removes a wallet, its lists and the pictures no other wallet needs; the current one moves to the first left, when it was this one.</summary>
    public void RemoveOwner(string owner)
    {
        bool current = owner == Parts.Owner.Address;
        DeleteOwner(owner);
        if (current)
        {
            ResetOwnerAddress();
        }
        else
        {
            Parts.OwnerController.OwnerChoiceScrollbarUpdate();
        }
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
    }

    private void DeleteOwner(string owner)
    {
        if (!AddressRule.IsPlain(owner))
        {
            return;
        }
        // Its downloads stop first, so none lists or saves a picture for it after its list is gone.
        Parts.RefreshCoordinator.ForgetOwner(owner);
        var stopped = Parts.WebImageLoader.Cancel(owner);
        Parts.OwnerInit.OwnerDelete(owner);
        foreach (var contract in Parts.CollectionRegistry.ContractAddressList())
        {
            Parts.CollectionRegistry.InactiveContractDelete(owner, contract);
        }
        // Files named after the deleted owner serve no one else; a later registration makes them anew.
        FileOperator.FileDelete(Parts.StorePaths.InactiveContractFilePath(owner));
        FileOperator.FileDelete(Parts.StorePaths.LastTransactionFilePath(owner));
        Parts.SquareGrid.Failed.Forget(owner);
        FileOperator.FileDelete(FirstScreenCache.FilePath(Parts.StorePaths, owner));
        Parts.LastTransaction.ForgetOwner(owner);
        Parts.ImageLists.Enqueue(async () =>
        {
            await stopped.ConfigureAwait(false);
            Parts.ImageDeleter.ImageDelete();
        });
    }

    public void ResetOwnerAddress()
    {
        var owners = Parts.OwnerInit.OwnerAddressList();
        if (owners.Count == 0)
        {
            Parts.OwnerInit.HideOwnerPicker();
            Parts.Owner.Set("");
        }
        else
        {
            Parts.Owner.Set(owners[0]);
        }
        Parts.OwnerInit.ShowOwnerLabels();
        Parts.OwnerController.OwnerChoiceScrollbarUpdate();
    }
}
