namespace Vitrine;

public sealed partial class SquareGrid
{
    /// <summary>Lays out the current owner's images from scratch.</summary>
    public void GridDisplay()
    {
        string owner = Preferences.GetString("OwnerAddress");
        if (owner == "")
        {
            return;
        }
        var list = Path.ActivePathList(Path.SortImagePath(Path.ImagePathList(owner)));
        previewPathList = list;
        // The cell routines that fill the grid from this list arrive with the image cache.
    }
}
