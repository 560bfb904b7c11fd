using Vitrine.Engine;

namespace Vitrine;

/// <summary>Fills the main grid with the current owner's cached images and wraps up a refresh.</summary>
public sealed partial class SquareGrid : AppComponent
{

    public Dictionary<string, List<float>> FrameDelay = new();
    public Dictionary<string, List<Texture>> Frames = new();
    public List<string> PreviewPathList = new();
    // A GIF has loaded since the grid was last cleared: every player polls it in its step.
    public bool GifPlayTrigger;

    public override void Start()
    {
        Parts.Log.Info("Grid starts with the current owner's stored pictures");
        var gi = Parts.GridInit;
        int stored = Parts.Preferences.GetInt("ColumnCount");
        if (stored != 0)
        {
            // Only the column control writes this value; a damaged file must not give 0 or fewer columns.
            gi.ColumnCount = Math.Max(1, stored);
        }
        gi.ImageSize(gi.ColumnCount);
        gi.ImagePosition(gi.ColumnCount);
        string owner = Parts.Preferences.GetString("OwnerAddress");
        if (owner != "")
        {
            Parts.RefreshCoordinator.InitializeOwner(owner);
        }
        GridDisplay();
    }

    public void GridRedisplay(int columnCount)
    {
        GridClear();
        GridDisplay();
        Parts.Log.Info($"Grid shown again with {columnCount} columns");
    }

    public void GridClear()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var ci = Parts.CollectionRegistry;
        ci.LoadSuccessPath[owner] = new List<string>();
        ci.LoadSuccessContract[owner] = new List<string>();
        _clearCount++;
        DropUpcoming();
        Parts.GridInit.ClearCells();
        Host.ReleaseUnusedTextures();
        Parts.Log.Info("Grid cleared");
        GifPlayTrigger = false;
    }
}
