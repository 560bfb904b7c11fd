using Vitrine.Engine;

namespace Vitrine;

/// <summary>Fills the main grid with the current owner's cached images and wraps up a refresh.</summary>
public sealed partial class SquareGrid : AppComponent
{

    public Dictionary<string, List<float>> FrameDelay = new();
    public Dictionary<string, List<Texture>> Frames = new();
    /// <summary>A GIF has loaded since the grid was last cleared: every player polls it in its step.</summary>
    public bool GifLoaded { get; private set; }

    private FailedPictures? _failed;

    /// <summary>The owners' pictures that could not be had: the grid keeps their cells.</summary>
    public FailedPictures Failed => _failed ??= new FailedPictures(Parts.StorePaths, Parts.ImageLists, Parts.Log);

    /// <summary>A GIF's frames are in the store: the players start.</summary>
    public void NoteGifLoaded() => GifLoaded = true;

    public override void Start()
    {
        Parts.Log.Info("Grid starts with the current owner's stored pictures");
        var gi = Parts.GridInit;
        int stored = Parts.Preferences.GetInt("ColumnCount");
        // Only the column control writes this value; without one the default setting holds, read for this window.
        gi.RestoreColumn(stored != 0 ? stored : gi.Setting);
        gi.ImageSize(gi.ColumnCount);
        gi.ImagePosition(gi.ColumnCount);
        if (Parts.Owner.IsSet)
        {
            Parts.RefreshCoordinator.InitializeOwner(Parts.Owner.Address);
        }
        GridDisplayAtStart();
    }

    public void GridRedisplay(int columnCount)
    {
        GridClear();
        GridDisplay();
        Parts.Log.Info($"Grid shown again with {columnCount} columns");
    }

    public void GridClear()
    {
        string owner = Parts.Owner.Address;
        Parts.CollectionRegistry.NewPictures.Reset(owner);
        _clearCount++;
        _fillUnplaced = false;
        DropUpcoming();
        Parts.GridInit.ClearCells();
        Host.ReleaseUnusedTextures();
        Parts.Log.Info("Grid cleared");
        GifLoaded = false;
    }
}
