namespace Vitrine;

public sealed partial class SquareGrid
{
    /// <summary>The wallet has pictures to show and the search (or the narrowing to one collection) hides them all.</summary>
    public bool FoundNothing => Parts.TokenFinder.Total > 0 && Parts.TokenFinder.Shown == 0;

    /// <summary>Lays the grid out again for a new search or order, from the list it showed last: no file is read.</summary>
    public void GridRefilter()
    {
        // A search typed while the start's list is read applies to that list.
        SettleStartList();
        GridClear();
        var list = Parts.TokenFinder.Rearrange();
        PreviewPathList = list;
        StartFill(list);
    }
}
