/*
 * Each update drains the collections the refresh coordinator has named, gives each a board if
 * needed, passes it to the coordinator's ImageLoader and empties the entry field.
 */
namespace Vitrine;

/// <summary>Takes over a newly entered collection once its name has been found.</summary>
public sealed class ContractInput : AppComponent
{

    public override void Update() => ImageLoader();

    public void ImageLoader()
    {
        var cs = Parts.RefreshCoordinator;
        foreach (var contract in cs.TakeNamedCollections())
        {
            Parts.Log.Info($"Name of the collection {contract} found");
            var cc = Parts.BoardStack;
            bool shown = cc.ShowsBoard(contract);
            // With both board panels closed no board is added, though the steps below still run.
            if (!shown && (Parts.Screen.Value.ShowHide != PersonalBoardMode.Closed || Parts.Screen.Value.Collections != CollectionsMode.Closed))
            {
                cc.AddContractBoard(contract);
            }
            cs.ImageLoader(contract);
            Parts.CollectionRegistry.ClearTypedAddress();
        }
    }
}
