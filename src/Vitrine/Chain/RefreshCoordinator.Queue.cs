namespace Vitrine;

/// <summary>
/// The refresh queue: every request for a collection (an owner entered or updated, a collection
/// loaded or updated, an import, the watcher) comes here. A walk that runs is never replaced:
/// a request for a collection not yet walked in the running refresh starts beside it, one for a
/// collection walked or walking now waits for the next round, and requests for the same
/// collection merge while they wait. "Completed" shows once the queue is empty.
/// </summary>
public sealed partial class RefreshCoordinator
{
    /// <summary>One collection's request and whoever waits for it to be carried out.</summary>
    private sealed class CollectionRequest(string contract, RefreshKind kind, bool lookUpName)
    {
        public string Contract { get; } = contract;
        public RefreshKind Kind { get; set; } = kind;
        public bool LookUpName { get; set; } = lookUpName;
        /// <summary>The name lookup failed: the collection was never walked.</summary>
        public bool Failed { get; set; }
        public List<Action<bool>> Done { get; } = new();
    }

    /// <summary>Requests waiting for a walk, in the order they came.</summary>
    private readonly List<CollectionRequest> _pending = new();

    /// <summary>Requests of the running round whose lookup or walk has not ended, by collection.</summary>
    private readonly Dictionary<string, CollectionRequest> _running = new(StringComparer.Ordinal);

    /// <summary>Collections whose walk ended in the running round.</summary>
    private readonly HashSet<string> _walked = new(StringComparer.Ordinal);

    /// <summary>Every request the running round took, told its outcome when the round ends.</summary>
    private readonly List<CollectionRequest> _taken = new();

    /// <summary>Failures of earlier rounds since the queue was last empty; the final notice names them all.</summary>
    private int _carriedPages, _carriedImages, _carriedCapped;
    private bool _carriedStore;

    /// <summary>Requests waiting for a later round.</summary>
    public int PendingRequestCount => _pending.Count;

    /// <summary>True when no lookup or walk of the running round is still under way.</summary>
    public bool WalksEnded => _running.Count == 0;

    /// <summary>True when nothing is running or waiting.</summary>
    public bool QueueEmpty => RefreshKind == RefreshKind.None && _pending.Count == 0;

    /// <summary>Every registered collection again, for all registered owners (an owner entered, updated or imported).</summary>
    public void RequestOwnerRefresh(Action<bool>? done = null)
    {
        Parts.Log.Info("Refresh asked for every owner");
        var collections = Parts.CollectionRegistry.ContractAddressList();
        if (RefreshKind != RefreshKind.None)
        {
            // The owner counts for the pictures still to come; the collections walked or walking are asked again after.
            AddOwners();
        }
        if (collections.Count == 0)
        {
            // Nothing to ask for: the refresh is done as soon as it is asked.
            if (QueueEmpty)
            {
                Parts.BoardInit.NoteRefreshEnd(CompletedNotice, error: false);
            }
            done?.Invoke(true);
            return;
        }
        var all = new AllDone(collections.Count, done);
        foreach (var contract in collections)
        {
            Request(contract, RefreshKind.Owner, lookUpName: false, all.One);
        }
    }

    /// <summary>
    /// Queues one collection. <paramref name="lookUpName"/> asks for its name first (a new
    /// collection, or one updated from its board); <paramref name="done"/> hears whether it was
    /// carried out without a failure. Only a Terra Classic address gets in.
    /// </summary>
    public bool RequestCollection(string contract, RefreshKind kind, bool lookUpName, Action<bool>? done = null)
    {
        if (!AddressRule.IsTerraAddress(contract))
        {
            Parts.Log.Warning("Not a Terra Classic address: " + contract);
            done?.Invoke(false);
            return false;
        }
        Parts.Log.Info($"Refresh asked for the collection {contract} ({kind})");
        Request(contract, kind, lookUpName, done);
        return true;
    }

    private void Request(string contract, RefreshKind kind, bool lookUpName, Action<bool>? done)
    {
        var waiting = _pending.FirstOrDefault(r => r.Contract == contract);
        if (waiting != null)
        {
            waiting.LookUpName |= lookUpName;
            waiting.Kind = Stronger(waiting.Kind, kind);
        }
        else
        {
            waiting = new CollectionRequest(contract, kind, lookUpName);
            _pending.Add(waiting);
        }
        if (done != null)
        {
            waiting.Done.Add(done);
        }
        Parts.Log.Info($"Queued {contract} ({kind})");
        StartWaiting();
        PublishState();
    }

    /// <summary>What a user asked for outranks the watcher's update in the notices and the log.</summary>
    private static RefreshKind Stronger(RefreshKind a, RefreshKind b) => a == RefreshKind.Update ? b : a;

    /// <summary>Starts a round when none runs, and beside the running one every request it can take.</summary>
    private void StartWaiting()
    {
        if (_pending.Count == 0 || Host.Jobs.IsShutDown)
        {
            return;
        }
        if (RefreshKind == RefreshKind.None)
        {
            BeginRound(_pending[0].Kind);
        }
        foreach (var request in _pending.ToList())
        {
            if (_running.ContainsKey(request.Contract) || _walked.Contains(request.Contract))
            {
                continue;
            }
            _pending.Remove(request);
            Take(request);
        }
    }

    private void BeginRound(RefreshKind kind)
    {
        bool fresh = _carriedPages + _carriedImages + _carriedCapped == 0 && !_carriedStore;
        Parts.Log.Info($"A refresh starts ({kind}{(fresh ? "" : ", the queue goes on")})");
        RefreshKind = kind;
        Search = 0;
        PrepareRefresh();
        SearchContractList = new List<string>();
        _running.Clear();
        _walked.Clear();
        _taken.Clear();
    }

    private void Take(CollectionRequest request)
    {
        _running[request.Contract] = request;
        _taken.Add(request);
        RoundSettled = false;
        InitializeContract(request.Contract, request.Kind);
        if (request.LookUpName)
        {
            CollectionNameSearcher(request.Contract);
        }
        else
        {
            ImageLoader(request.Contract);
        }
    }

    /// <summary>Registers the owners added since the round began, so walks that end from now on serve them.</summary>
    private void AddOwners()
    {
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            if (OwnerSet.Add(owner))
            {
                OwnerAddressList.Add(owner);
                InitializeOwner(owner);
                SearchPathDict[owner] = new List<string>();
                ImagesUrlCount[owner] = new Dictionary<string, int>();
                Parts.WebImageLoader.AddOwner(owner);
            }
        }
    }

    /// <summary>An owner deleted while the round runs: walks ending from now on queue nothing for it.</summary>
    public void ForgetOwner(string owner)
    {
        OwnerSet.Remove(owner);
        OwnerAddressList.Remove(owner);
        SearchPathDict.Remove(owner);
    }

    /// <summary>A collection deleted: its waiting requests are dropped and a walk under way queues nothing.</summary>
    public void ForgetCollection(string contract)
    {
        foreach (var request in _pending.Where(r => r.Contract == contract).ToList())
        {
            _pending.Remove(request);
            foreach (var done in request.Done)
            {
                done(false);
            }
        }
        _deletedDuringRound.Add(contract);
    }

    /// <summary>Collections deleted while the round runs; their walks end without queuing a download.</summary>
    private readonly HashSet<string> _deletedDuringRound = new(StringComparer.Ordinal);

    /// <summary>A walk or a failed lookup ended: the round may be over.</summary>
    private void EndRequest(string contract, bool lookupFailed)
    {
        if (_running.Remove(contract, out var request))
        {
            request.Failed |= lookupFailed;
            if (lookupFailed)
            {
                // Its error was shown when it failed. Its first page will never be asked for; the round waits for it no longer.
                RequestStatus.Remove(Parts.NodeUrls.FirstStatePage(contract));
                SearchContractList.Remove(contract);
            }
            else
            {
                _walked.Add(contract);
            }
        }
        StartRoutine(Completed());
        PublishState();
    }

    /// <summary>
    /// The round's end: tells each request how it went, then starts the next round when requests
    /// wait. True when the queue is empty, so the final notice may show.
    /// </summary>
    private bool EndRound()
    {
        var taken = _taken.ToList();
        _taken.Clear();
        _running.Clear();
        _walked.Clear();
        _deletedDuringRound.Clear();
        foreach (var request in taken)
        {
            bool ok = !request.Failed && !FailedContractList.Contains(request.Contract);
            foreach (var done in request.Done)
            {
                try
                {
                    done(ok);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    ReportStoreFailure(ex.Message);
                }
            }
        }
        if (_pending.Count == 0)
        {
            return true;
        }
        _carriedPages += FailedPageCount;
        _carriedImages += Parts.WebImageLoader.FailedCount;
        _carriedCapped += CappedContractList.Count;
        _carriedStore |= StoreFailed;
        StartWaiting();
        return false;
    }

    /// <summary>Forgets the failures carried over once their notice has been shown.</summary>
    private void ClearCarried()
    {
        _carriedPages = _carriedImages = _carriedCapped = 0;
        _carriedStore = false;
    }

    /// <summary>Counts callbacks down and reports once, ok only when every one was.</summary>
    private sealed class AllDone(int count, Action<bool>? done)
    {
        private int _left = count;
        private bool _ok = true;

        public void One(bool ok)
        {
            _ok &= ok;
            if (--_left == 0)
            {
                done?.Invoke(_ok);
            }
        }
    }
}
