using Vitrine.Engine;

namespace Vitrine;

/// <summary>Runs a refresh: reads collections' state pages, finds the registered owners' tokens and queues their images.</summary>
public sealed partial class ContractSaver : AppComponent
{

    public Dictionary<string, int> offsetInt = new();
    public Dictionary<string, List<string>> nextUrls = new();
    public Dictionary<string, PageRequestState> requestStatus = new();
    public List<string> searchContractList = new();
    public Dictionary<string, List<string>> searchPathDict = new();
    public Dictionary<string, Dictionary<string, int>> imagesUrlCount = new();
    public List<string> ownerAddressList = new();
    public Dictionary<string, bool> collectionNameSearchSuccessTrigger = new();
    public int search;
    public RefreshKind refreshKind;
    // The progress notice was posted in this refresh; later frames only rewrite its text.
    private bool _progressPosted;
    public int timeout = 30;

    public void InitializeOwner(string ownerAddress)
    {
        var ci = Parts.ContractInit;
        ci.loadSuccessPath[ownerAddress] = new List<string>();
        ci.loadSuccessContract[ownerAddress] = new List<string>();
    }
}
