namespace Vitrine;

/// <summary>Runs a refresh: reads collections' state pages, finds the registered owners' tokens and queues their images.</summary>
public sealed partial class RefreshCoordinator : AppComponent
{

    public Dictionary<string, List<string>> NextUrls { get; } = new();
    public Dictionary<string, PageRequestState> RequestStatus { get; private set; } = new();
    // Tests set the last two up as a round would leave them.
    public List<string> SearchContractList { get; internal set; } = new();
    public Dictionary<string, List<string>> SearchPathDict { get; internal set; } = new();
    public Dictionary<string, Dictionary<string, int>> ImagesUrlCount { get; } = new();
    public List<string> OwnerAddressList { get; private set; } = new();
    // Collections whose name a lookup routine found; the entry takes them over in its next step, outside the routine.
    private readonly List<string> _namedCollections = new();
    public int Search { get; private set; }
    public RefreshKind RefreshKind { get; private set; }
    // The progress notice was posted in this refresh; later frames only rewrite its text.
    private bool _progressPosted;
    /// <summary>Seconds a page or a name lookup may take.</summary>
    public const int Timeout = 30;

    /// <summary>The collections whose name was found since last asked, in the order found; asking empties the list.</summary>
    public IReadOnlyList<string> TakeNamedCollections()
    {
        if (_namedCollections.Count == 0)
        {
            return [];
        }
        var named = _namedCollections.ToList();
        _namedCollections.Clear();
        return named;
    }

    public void InitializeOwner(string ownerAddress)
    {
        Parts.CollectionRegistry.NewPictures.Reset(ownerAddress);
    }
}
