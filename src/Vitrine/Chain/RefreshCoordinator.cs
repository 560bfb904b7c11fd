using Vitrine.Engine;

namespace Vitrine;

/// <summary>Runs a refresh: reads collections' state pages, finds the registered owners' tokens and queues their images.</summary>
public sealed partial class RefreshCoordinator : AppComponent
{

    public Dictionary<string, List<string>> NextUrls = new();
    public Dictionary<string, PageRequestState> RequestStatus = new();
    public List<string> SearchContractList = new();
    public Dictionary<string, List<string>> SearchPathDict = new();
    public Dictionary<string, Dictionary<string, int>> ImagesUrlCount = new();
    public List<string> OwnerAddressList = new();
    // Collections whose name a lookup routine found; the entry takes them over in its next step, outside the routine.
    private readonly List<string> _namedCollections = new();
    public int Search;
    public RefreshKind RefreshKind;
    // The progress notice was posted in this refresh; later frames only rewrite its text.
    private bool _progressPosted;
    public int Timeout = 30;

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
        var ci = Parts.CollectionRegistry;
        ci.LoadSuccessPath[ownerAddress] = new List<string>();
        ci.LoadSuccessContract[ownerAddress] = new List<string>();
    }
}
