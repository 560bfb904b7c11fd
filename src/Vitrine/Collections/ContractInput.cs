using Vitrine.Engine;

namespace Vitrine;

/// <summary>Takes over a newly entered collection once its name has been found.</summary>
public sealed class ContractInput : AppComponent
{

    public override void Update() => ImageLoader();

    public void ImageLoader()
    {
        var cs = Parts.ContractSaver;
        if (!cs.collectionNameSearchSuccessTrigger.ContainsValue(true))
        {
            return;
        }
        foreach (var (contract, found) in cs.collectionNameSearchSuccessTrigger.ToList())
        {
            if (!found)
            {
                continue;
            }
            Log.Info("Got the collection name : " + contract);
            cs.collectionNameSearchSuccessTrigger[contract] = false;
            var cc = Parts.ContractController;
            bool shown = cc.spawnedObjects.Any(b => b.FindDeep("ContractAddressText")?.Text?.Value == contract);
            var buttons = Parts.Buttons;
            if (!shown && (buttons.ContractButtonSwitch != PersonalBoardMode.Closed || buttons.CommonContractButtonSwitch != CollectionsMode.Closed))
            {
                cc.AddContractBoard(contract);
            }
            cs.ImageLoader(contract);
            Parts.ContractInit.inputContractAddress.Input!.Text = "";
        }
    }
}
