namespace Vitrine;

/// <summary>Registers a new owner, makes it current and starts the refresh of every collection for it.</summary>
public sealed class OwnerInput : AppComponent
{

    /// <summary>What the owner entry shows when the store refuses to keep the new owner.</summary>
    public const string NotSavedNotice = "Cannot save the owner: the store cannot be written (disk full or read-only)";

    /// <summary>
    /// Registers the owner and starts its refresh; false (logged, with <see cref="NotSavedNotice"/>)
    /// when the store refuses the owner's files, and then nothing has changed, not even the current owner.
    /// </summary>
    public bool InputOwnerAddress(string ownerAddress)
    {
        string previous = Parts.Owner.Address;
        Parts.ImageLists.Revive(ownerAddress);
        Parts.WebImageLoader.Undelete(ownerAddress);
        try
        {
            Parts.FileOperator.MakeOwnerFile(ownerAddress);
            Parts.FileOperator.MakeInactiveContractsFile(ownerAddress);
            Parts.FileOperator.MakeLastTransactionFile(ownerAddress);
            Parts.OwnerInit.OwnerRegistration(ownerAddress);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Parts.Log.Error($"The owner {ownerAddress} cannot be saved: {ex.Message}");
            Parts.BoardInit.NoteError(NotSavedNotice);
            return false;
        }
        Parts.Owner.Set(ownerAddress);
        // The panel opens in copy mode, so the owner element copies as the status text says; the wide
        // layout's sidebar shows the new wallet itself and opens no panel over the grid.
        if (Parts.OwnerInit.OwnerAddressList().Count > 0 && !Parts.Canvas.Wide)
        {
            Parts.Buttons.OnOwnerButtonCopy();
        }
        Parts.LastTransaction.StartingPoint(ownerAddress);
        Parts.OwnerController.OwnerChoiceScrollbarUpdate();
        if (ownerAddress != previous)
        {
            Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        }
        Parts.OwnerInit.ClearInput();
        OwnedAllNftSearcher();
        Parts.CollectionFinder.Find(ownerAddress, automatic: true);
        return true;
    }

    /// <summary>Asks for every registered collection again, for every registered owner.</summary>
    public void OwnedAllNftSearcher() => Parts.RefreshCoordinator.RequestOwnerRefresh();
}
