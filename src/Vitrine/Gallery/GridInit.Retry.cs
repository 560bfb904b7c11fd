namespace Vitrine;

/// <summary>Cells whose picture cannot be shown: their placeholder, and fetching the picture again.</summary>
public sealed partial class GridInit
{
    private Engine.Sprite? _brokenMark;

    /// <summary>Paths whose retry has ended and whose cells have not shown since: a failure now is told.</summary>
    private readonly HashSet<string> _retried = new(StringComparer.Ordinal);

    /// <summary>The placeholder on a failed cell's element; after a retry the user learns that it failed again.</summary>
    private void ShowFailed(GridCell cell)
    {
        if (cell.Live is not { } e)
        {
            return;
        }
        cell.PlaceholderBanded = BrokenPicture.Show(e, _brokenMark ??= BrokenPicture.Mark(), cell.FailedName, Host.Platform.TextAdvance);
        if (_retried.Count > 0 && _retried.Remove(cell.Path))
        {
            Parts.BoardInit.NoteError($"The picture of {cell.FailedName ?? "this token"} still cannot be shown: it could not be fetched again, or what came is no picture");
        }
    }

    /// <summary>
    /// Fetches a failed cell's picture again: the download of that path is marked to be fetched even
    /// though a file is stored, and its collection is asked for through the refresh queue. Once
    /// that request is carried out, the cells of the path load their picture afresh.
    /// </summary>
    public void RetryPicture(GridCell cell)
    {
        string path = cell.Path;
        string contract = cell.ContractAddress;
        if (contract.Length == 0 || !Parts.CollectionRegistry.ContractAddressList().Contains(contract))
        {
            Parts.BoardInit.NoteError("This picture belongs to no registered collection, so it cannot be fetched again");
            return;
        }
        Parts.WebImageLoader.FetchAgain(SquareGrid.StillPath(path));
        Parts.Log.Info("Picture asked for again: " + path);
        Parts.RefreshCoordinator.RequestCollection(contract, RefreshKind.Contract, lookUpName: false, _ => LoadAgain(path));
    }

    /// <summary>A cell of a retried path shows its picture: the retry is done with.</summary>
    private void PictureCame(GridCell cell)
    {
        if (_retried.Count > 0)
        {
            _retried.Remove(cell.Path);
        }
    }

    /// <summary>
    /// The cells of <paramref name="path"/> forget their failure; the next sync decodes what the store
    /// holds now (the grid may have been laid out again meanwhile, with new cells of that path).
    /// </summary>
    private void LoadAgain(string path)
    {
        _retried.Add(path);
        foreach (var cell in SpawnedObjects)
        {
            if (cell.Path != path || !cell.LoadFailed)
            {
                continue;
            }
            cell.LoadFailed = false;
            cell.DropPicture();
        }
    }
}
