using Vitrine.Engine;

namespace Vitrine;

/// <summary>Takes over a newly entered collection once its name has been found.</summary>
public sealed class ContractInput : AppComponent
{

    public override void Update() => ImageLoader();

    public void ImageLoader()
    {
        var cs = Parts.RefreshCoordinator;
        if (!cs.CollectionNameSearchSuccessTrigger.ContainsValue(true))
        {
            return;
        }
        foreach (var (contract, found) in cs.CollectionNameSearchSuccessTrigger.ToList())
        {
            if (!found)
            {
                continue;
            }
            Parts.Log.Info($"Name of the collection {contract} found");
            cs.CollectionNameSearchSuccessTrigger[contract] = false;
            var cc = Parts.ContractController;
            bool shown = cc.SpawnedObjects.Any(b => b.FindDeep("ContractAddressText")?.Text?.Value == contract);
            var buttons = Parts.Buttons;
            if (!shown && (buttons.ContractButtonSwitch != PersonalBoardMode.Closed || buttons.CommonContractButtonSwitch != CollectionsMode.Closed))
            {
                cc.AddContractBoard(contract);
            }
            cs.ImageLoader(contract);
            Parts.CollectionRegistry.InputContractAddress.Input!.Text = "";
        }
    }
}
