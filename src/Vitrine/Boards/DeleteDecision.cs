namespace Vitrine;

/// <summary>Deletes the collections marked for deletion.</summary>
public sealed class DeleteDecision : AppComponent
{

    public override void Start()
    {
        Parts.Log.Info("Start-up: the delete confirm button ready");
    }

    public void DecisionTriggerController() =>
        Parts.BoardDecisionButton.ShowIfPending(Parts.CollectionRegistry.Edits.DeletePending);

    public void Delete() =>
        DeleteCollections(Parts.CollectionRegistry.Edits.DeleteMarks.Where(m => m.Value).Select(m => m.Key).ToList());

    /// <summary>Unregisters collections, stops their work and removes their lines and pictures (off the app thread).</summary>
    public void DeleteCollections(IReadOnlyList<string> addresses)
    {
        string owner = Parts.Owner.Address;
        var deleted = new HashSet<string>(StringComparer.Ordinal);
        var stopped = new List<Task>();
        foreach (var address in addresses)
        {
            Parts.StatusController.StatusActiveOn(address);
            Parts.CollectionRegistry.InactiveContractDelete(owner, address);
            Parts.StatusController.StatusDeleteOff(address);
            Parts.CollectionRegistry.Unregister(address);
            // Its walk and downloads stop first, so nothing of it is listed or saved after this.
            Parts.RefreshCoordinator.ForgetCollection(address);
            stopped.Add(Parts.WebImageLoader.Cancel(address));
            deleted.Add(address);
            Parts.Log.Info($"Collection {address} deleted");
        }
        // The lines go in one pass per list and the files after them, off the app thread.
        Parts.ImageLists.Enqueue(async () =>
        {
            await Task.WhenAll(stopped).ConfigureAwait(false);
            Parts.ImageLists.RemoveCollectionLines(deleted);
            Parts.ImageDeleter.ImageDelete();
            Parts.ImageDeleter.DirectoryDelete();
        });
    }

    public void Redisplay() => Parts.ShowHideDecision.Redisplay();

    public void OnButtonClick()
    {
        Delete();
        Redisplay();
        Parts.Buttons.OnDeleteMode();
    }
}
