using System.Collections;
using System.Text.Json;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Watches every owner's newest transaction on the FCD node. When a mode panel closes, at most
/// every 30 s and while no refresh runs, it asks for each owner's recent transactions; new ones
/// lead to a refresh of type "Update" over the registered collections they touched.
/// </summary>
public sealed class LastTransaction : AppComponent
{

    public int LimitInt = 100;
    public int Timeout = 30;
    public float ElapsedTime;
    // A closed mode's one-frame signal: the next step checks if 30 s passed, and clears it; opening a mode in the same handler cancels it.
    public bool TxHashCheckTrigger;
    private bool _hashChanged;
    // Raised by an answer's routine; the update starts in the next step, outside the request routine.
    public bool NftUpdateTrigger;
    public Dictionary<string, bool> NftUpdateRequestCompleteCounter = new();
    public List<string> UpdateContractAddressList = new();

    public override void Update()
    {
        ElapsedTime += Clock.DeltaTime;
        if (ElapsedTime >= 30 && TxHashCheckTrigger && Parts.ContractSaver.RefreshKind == RefreshKind.None)
        {
            Log.Info("Checking the last transaction");
            UpdateContractAddressList = new List<string>();
            LastTxHashCheck();
            ElapsedTime = 0;
        }
        TxHashCheckTrigger = false;
        if (NftUpdateTrigger)
        {
            Log.Info("NFT update started");
            NftUpdate();
            NftUpdateTrigger = false;
        }
    }

    public void LastTxHashCheck()
    {
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            NftUpdateRequestCompleteCounter[owner] = false;
            StartRoutine(SearchOwner(owner));
        }
    }

    public IEnumerator SearchOwner(string ownerAddress)
    {
        string url = Parts.NodeUrls.AccountTransactions(ownerAddress, LimitInt);
        StartRoutine(SendRequest(url, ownerAddress));
        yield return null;
    }

    public IEnumerator SendRequest(string url, string ownerAddress)
    {
        var request = HttpFetch.Get(url, Parts.FetchGuard, Timeout);
        yield return request;
        if (request.Success)
        {
            TxCheck(request.Text, ownerAddress);
        }
        else
        {
            Log.Error("Failed: " + request.Error);
        }
    }

    public void TxCheck(string responseJson, string ownerAddress)
    {
        string file = Parts.StorePaths.LastTransactionFilePath(ownerAddress);
        string saved = File.Exists(file) ? FileOperator.FileRead(file).FirstOrDefault() ?? "" : "";
        var txs = ChainReader.ReadTransactions(responseJson);
        if (txs.Count == 0 || ChainReader.TxHash(txs[0]) is not { } newest)
        {
            // No transactions to compare: as after a failed request, the owner's answer stays missing.
            return;
        }
        if (newest != saved)
        {
            MakeUpdateContractAddressList(txs, saved);
            Log.Info("Saved the last transaction");
            AtomicFile.WriteAllText(file, newest);
            _hashChanged = true;
        }
        else
        {
            Log.Info("Last transaction unchanged");
        }
        NftUpdateRequestCompleteCounter[ownerAddress] = true;
        // Only owners registered now hold the decision back, so a deleted owner cannot block it for good.
        var owners = Parts.OwnerInit.OwnerAddressList();
        if (owners.Any(o => !NftUpdateRequestCompleteCounter.GetValueOrDefault(o)) || !_hashChanged)
        {
            return;
        }
        foreach (var a in UpdateContractAddressList)
        {
            Log.Info("To update : " + a);
        }
        NftUpdateTrigger = true;
        _hashChanged = false;
    }

    public void MakeUpdateContractAddressList(List<JsonElement> txs, string savedLastTxHash)
    {
        var registered = Parts.ContractInit.ContractAddressList();
        for (int i = 0; i < LimitInt && i < txs.Count; i++)
        {
            var targets = SearchTargetAddressList(txs[i]).ToHashSet(StringComparer.Ordinal);
            foreach (var c in registered)
            {
                if (targets.Contains(c))
                {
                    UpdateContractAddressList.Add(c);
                }
            }
            UpdateContractAddressList = UpdateContractAddressList.Distinct(StringComparer.Ordinal).ToList();
            if (ChainReader.TxHash(txs[i]) == savedLastTxHash)
            {
                break;
            }
        }
    }

    public static List<string> SearchTargetAddressList(JsonElement txs) => ChainReader.TouchedAddresses(txs);

    public void NftUpdate()
    {
        if (Parts.ContractSaver.RefreshKind == RefreshKind.None)
        {
            Log.Info("Auto update started");
            UpdateNftSearcher();
        }
    }

    public void UpdateNftSearcher()
    {
        if (UpdateContractAddressList.Count == 0)
        {
            return;
        }
        var cs = Parts.ContractSaver;
        cs.InitializeToAutoUpdate();
        Log.Info("Found collections to update");
        foreach (var a in UpdateContractAddressList.ToList())
        {
            cs.ImageLoader(a);
        }
    }
}
