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

    public const int LimitInt = 100;
    public int Timeout = 30;

    /// <summary>The least time between two checks of the last transactions.</summary>
    public const float CheckIntervalSeconds = 30;
    public float ElapsedTime { get; private set; }
    // A closed mode's one-frame signal: the next step checks if 30 s passed, and clears it; opening a mode in the same handler cancels it.
    private bool _checkAfterClose;

    /// <summary>A board mode closed: the next step checks the last transactions if 30 s passed since the last check.</summary>
    public void CheckAfterClose() => _checkAfterClose = true;

    /// <summary>A mode opened (or a refresh ended) in the same frame: no check follows.</summary>
    public void CancelCheck() => _checkAfterClose = false;

    /// <summary>A check waits for the next step.</summary>
    public bool IsCheckDue => _checkAfterClose;
    private bool _hashChanged;
    /// <summary>An answer's routine found new transactions; the update starts in the next step, outside the request routine.</summary>
    public bool IsUpdateDue { get; internal set; }
    public Dictionary<string, bool> NftUpdateRequestCompleteCounter { get; } = new();
    // A test starts it empty as a new run would.
    public List<string> UpdateContractAddressList { get; internal set; } = new();

    public override void Update()
    {
        ElapsedTime += Clock.DeltaTime;
        if (ElapsedTime >= CheckIntervalSeconds && _checkAfterClose && Parts.RefreshCoordinator.RefreshKind == RefreshKind.None)
        {
            Parts.Log.Info("Checking the last transaction");
            LastTxHashCheck();
            ElapsedTime = 0;
        }
        _checkAfterClose = false;
        if (IsUpdateDue)
        {
            Parts.Log.Info("Refresh of the changed collections starts");
            NftUpdate();
            IsUpdateDue = false;
        }
    }

    /// <summary>Owners just registered: their refresh covers every collection, so their first answer is only the starting point.</summary>
    private readonly HashSet<string> _baseline = new(StringComparer.Ordinal);

    /// <summary>Asks for the newest transactions of an owner just registered and keeps the newest as where to start.</summary>
    public void StartingPoint(string owner)
    {
        _baseline.Add(owner);
        LastTxHashCheck();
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
            Parts.Log.Error($"The last transaction of {ownerAddress} cannot be read: {request.Error}");
        }
    }

    /// <summary>
    /// Owners' newest hashes not yet stored: each is written once the update of what its
    /// transactions touched has been carried out, so an update that fails is tried again.
    /// </summary>
    private readonly Dictionary<string, string> _pendingHashes = new(StringComparer.Ordinal);

    /// <summary>The newest hash seen for an owner and not yet stored, if any.</summary>
    public string? PendingHash(string owner) => _pendingHashes.GetValueOrDefault(owner);

    /// <summary>A deleted owner's pending hash is dropped with it.</summary>
    public void ForgetOwner(string owner)
    {
        _pendingHashes.Remove(owner);
        NftUpdateRequestCompleteCounter.Remove(owner);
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
        bool startingPoint = _baseline.Remove(ownerAddress);
        if (startingPoint && newest != saved)
        {
            StoreHash(ownerAddress, newest);
        }
        else if (newest != saved)
        {
            // A token of a collection not registered yet may have come: the history since the last search tells.
            Parts.CollectionFinder.Find(ownerAddress, automatic: true, historyOnly: true);
            var touched = Touched(txs, saved);
            UpdateContractAddressList = UpdateContractAddressList.Concat(touched).Distinct(StringComparer.Ordinal).ToList();
            if (touched.Count == 0)
            {
                // Nothing registered was touched: there is no update to wait for.
                StoreHash(ownerAddress, newest);
            }
            else
            {
                _pendingHashes[ownerAddress] = newest;
                _hashChanged = true;
            }
        }
        else
        {
            Parts.Log.Info($"Last transaction of {ownerAddress} unchanged");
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
            Parts.Log.Info($"Collection {a} changed since the last check");
        }
        IsUpdateDue = true;
        _hashChanged = false;
    }

    private void StoreHash(string owner, string hash)
    {
        if (!Parts.OwnerInit.OwnerAddressList().Contains(owner))
        {
            return;
        }
        AtomicFile.WriteAllText(Parts.StorePaths.LastTransactionFilePath(owner), hash);
        Parts.Log.Info($"Last transaction of {owner} saved");
    }

    public void MakeUpdateContractAddressList(List<JsonElement> txs, string savedLastTxHash) =>
        UpdateContractAddressList = UpdateContractAddressList.Concat(Touched(txs, savedLastTxHash)).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The registered collections the transactions newer than the saved one touched, in the order met.</summary>
    private List<string> Touched(List<JsonElement> txs, string savedLastTxHash)
    {
        var registered = Parts.CollectionRegistry.ContractAddressList();
        var touched = new List<string>();
        for (int i = 0; i < LimitInt && i < txs.Count; i++)
        {
            var targets = SearchTargetAddressList(txs[i]).ToHashSet(StringComparer.Ordinal);
            foreach (var c in registered)
            {
                if (targets.Contains(c) && !touched.Contains(c))
                {
                    touched.Add(c);
                }
            }
            if (ChainReader.TxHash(txs[i]) == savedLastTxHash)
            {
                break;
            }
        }
        return touched;
    }

    public static List<string> SearchTargetAddressList(JsonElement txs) => ChainReader.TouchedAddresses(txs);

    public void NftUpdate()
    {
        Parts.Log.Info("Automatic update started");
        UpdateNftSearcher();
    }

    /// <summary>
    /// Queues the touched collections. The hashes seen are stored once every one of them was
    /// carried out without a failure; otherwise they stay unstored and the next check finds them again.
    /// </summary>
    public void UpdateNftSearcher()
    {
        var hashes = new Dictionary<string, string>(_pendingHashes, StringComparer.Ordinal);
        var contracts = UpdateContractAddressList.ToList();
        UpdateContractAddressList = new List<string>();
        if (contracts.Count == 0)
        {
            foreach (var (owner, hash) in hashes)
            {
                StoreHash(owner, hash);
                _pendingHashes.Remove(owner);
            }
            return;
        }
        Parts.Log.Info($"{contracts.Count} changed collections found to update");
        int left = contracts.Count;
        bool allOk = true;
        foreach (var a in contracts)
        {
            Parts.RefreshCoordinator.RequestCollection(a, RefreshKind.Update, lookUpName: false, ok =>
            {
                allOk &= ok;
                if (--left > 0)
                {
                    return;
                }
                foreach (var (owner, hash) in hashes)
                {
                    if (_pendingHashes.GetValueOrDefault(owner) != hash)
                    {
                        continue;
                    }
                    _pendingHashes.Remove(owner);
                    if (allOk)
                    {
                        StoreHash(owner, hash);
                    }
                }
            });
        }
    }
}
