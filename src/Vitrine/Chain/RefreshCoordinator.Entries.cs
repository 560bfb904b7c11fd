using System.Collections;
using System.Globalization;
using System.Text;

namespace Vitrine;

public sealed partial class RefreshCoordinator
{
    /// <summary>Bumped by every entry: pages, downloads and completion waits carry the number of their refresh.</summary>
    private int _refreshNumber;

    /// <summary>The running (or last) refresh's number.</summary>
    public int RefreshNumber => _refreshNumber;

    /// <summary>Collections of this refresh with a failed page; their images are spared from pruning.</summary>
    public HashSet<string> FailedContractList = new(StringComparer.Ordinal);

    /// <summary>Collections of this refresh whose walk stopped at the page limit.</summary>
    public HashSet<string> CappedContractList = new(StringComparer.Ordinal);

    /// <summary>Pages of this refresh that failed or were no state page.</summary>
    public int FailedPageCount;

    /// <summary>The registered owners of this refresh, as a set for the page reading.</summary>
    public HashSet<string> OwnerSet = new(StringComparer.Ordinal);

    /// <summary>The current owner's shown collections when the refresh started, as a set.</summary>
    public HashSet<string> ActiveContractSet = new(StringComparer.Ordinal);

    /// <summary>Collection and file segment pairs met with more than one image URL (key: contract, line break, segment).</summary>
    private readonly HashSet<string> _collidingSegments = new(StringComparer.Ordinal);

    /// <summary>Collections whose page list holds lines that are not requested (offset paging, another node).</summary>
    private readonly HashSet<string> _pageListsToClean = new(StringComparer.Ordinal);

    /// <summary>Set (from any thread) when the store refused a write in this refresh.</summary>
    private int _storeFailed;

    /// <summary>What the refresh's end shows when the store refused a write.</summary>
    public const string StoreFailureNotice = "Cannot write the image store: disk full or read-only";

    /// <summary>State keys of token records already counted in this refresh, per collection.</summary>
    private readonly Dictionary<string, HashSet<string>> _seenTokenKeys = new(StringComparer.Ordinal);

    public void PrepareRefresh()
    {
        _refreshNumber++;
        OwnerAddressList = Parts.OwnerInit.OwnerAddressList();
        foreach (var o in OwnerAddressList)
        {
            InitializeOwner(o);
            SearchPathDict[o] = new List<string>();
            ImagesUrlCount[o] = new Dictionary<string, int>();
        }
        Parts.CollectionRegistry.RequestCompleteTrigger = false;
        Parts.WebImageLoader.OwnerDownloads = new HashSet<string>();
        RequestStatus = new Dictionary<string, PageRequestState>();
        _progressPosted = false;
        ActiveContractSet = Parts.CollectionRegistry.ActiveContractAddressList(Parts.Preferences.GetString("OwnerAddress")).ToHashSet(StringComparer.Ordinal);
        FailedContractList = new HashSet<string>(StringComparer.Ordinal);
        CappedContractList = new HashSet<string>(StringComparer.Ordinal);
        FailedPageCount = 0;
        Interlocked.Exchange(ref _storeFailed, 0);
        _seenTokenKeys.Clear();
        _collidingSegments.Clear();
        _queuedPlain.Clear();
        _pageListsToClean.Clear();
        _deletedDuringRound.Clear();
        OwnerSet = OwnerAddressList.ToHashSet(StringComparer.Ordinal);
        Parts.WebImageLoader.ResetQueue(OwnerAddressList);
    }

    public void InitializeContract(string contractAddress, RefreshKind kind)
    {
        CollectionNameSearchSuccessTrigger[contractAddress] = false;
        string pageList = Parts.StorePaths.NextUrlFilePath(contractAddress);
        // Lines written for another node (the settings changed), edited by hand or paging by
        // offset (today's nodes refuse it) are not requested; the next clean walk drops them.
        string prefix = Parts.NodeUrls.FurtherStatePagePrefix(contractAddress);
        var lines = File.Exists(pageList) ? FileOperator.FileRead(pageList) : new List<string>();
        NextUrls[contractAddress] = lines.Where(u => u.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        if (NextUrls[contractAddress].Count != lines.Count)
        {
            _pageListsToClean.Add(contractAddress);
        }
        // Only the first page is known to be asked for; the walk marks each later page as it meets it.
        RequestStatus[Parts.NodeUrls.FirstStatePage(contractAddress)] = PageRequestState.Pending;
        if (kind != RefreshKind.Update)
        {
            var ci = Parts.CollectionRegistry;
            ci.NewDeleteStatus[contractAddress] = false;
            ci.OldDeleteStatus[contractAddress] = false;
            ci.NewActiveStatus[contractAddress] = true;
            ci.OldActiveStatus[contractAddress] = true;
            ci.ActiveAmount[contractAddress] = 0;
        }
        SearchContractList.Add(contractAddress);
    }

    // ---- name discovery ----

    public void CollectionNameSearcher(string contractAddress)
    {
        Parts.BoardInit.NoteComment("Requesting collection name...", false, true);
        StartRoutine(SearchContractReverse(contractAddress));
    }

    public IEnumerator SearchContractReverse(string contractAddress)
    {
        yield return StartRoutine(SendRequestReverse(Parts.NodeUrls.ReverseStatePage(contractAddress), contractAddress));
    }

    public IEnumerator SendRequestReverse(string url, string contractAddress)
    {
        // The address becomes a directory name and a URL segment: only a Terra Classic address is looked up.
        if (!AddressRule.IsTerraAddress(contractAddress))
        {
            Parts.Log.Warning("Not a Terra Classic address: " + contractAddress);
            AbandonContractRefresh(contractAddress);
            Parts.BoardInit.NoteError(AddressRule.NotAnAddressNotice);
            yield break;
        }
        var request = HttpFetch.Get(url, Parts.FetchGuard, Timeout);
        yield return request;
        if (!request.Success)
        {
            Parts.Log.Error("Failed: " + request.Error);
            AbandonContractRefresh(contractAddress, FetchNotice.For(request, Timeout));
            yield break;
        }
        Parts.FileOperator.MakeNextUrlFilePath(contractAddress);
        Parts.FileOperator.MakeContractDir(contractAddress);
        Parts.FileOperator.MakeContractFile(contractAddress);
        GetNftCollectionName(request.Text, contractAddress);
    }

    /// <summary>A collection whose name could not be had is not added; the rest of the refresh goes on.</summary>
    private void AbandonContractRefresh(string contractAddress, string? notice = null)
    {
        Parts.BoardInit.NoteError(notice ?? Parts.BoardInit.NetworkOrAddressError);
        Parts.CollectionRegistry.InputContractAddress.Input!.Text = "";
        EndRequest(contractAddress, lookupFailed: true);
    }

    public void GetNftCollectionName(string responseJson, string contractAddress)
    {
        string? name = ChainReader.ReadCollectionName(responseJson);
        // A name with a line break would split the name file into two entries.
        name = name?.Replace("\r", " ").Replace("\n", " ");
        if (name == null)
        {
            AbandonContractRefresh(contractAddress);
            return;
        }
        if (_deletedDuringRound.Contains(contractAddress))
        {
            // Deleted while its name was asked for: it is not registered again.
            EndRequest(contractAddress, lookupFailed: true);
            return;
        }
        Parts.CollectionRegistry.ContractRegistration(contractAddress);
        Parts.CollectionRegistry.NftCollectionNameRegistration(contractAddress, name);
        Parts.WebImageLoader.Undelete(contractAddress);
        CollectionNameSearchSuccessTrigger[contractAddress] = true;
        Parts.Log.Info("Saved the collection name : " + name);
    }

    // ---- token scan ----

    /// <summary>Pages one collection's walk reads at most in one refresh; a chain that never ends stops here.</summary>
    public const int MaxPagesPerWalk = 2000;

    public void ImageLoader(string contractAddress)
    {
        switch (RefreshKind)
        {
            case RefreshKind.Owner or RefreshKind.Contract:
                Parts.BoardInit.NoteComment("Requesting NFT image...", false, true);
                break;
            case RefreshKind.Update:
                Parts.BoardInit.NoteComment("Updating...", false, true);
                break;
        }
        StartRoutine(ReadCollection(contractAddress));
    }

    /// <summary>
    /// One collection's tokens by the road that costs fewer requests: the registered owners' token
    /// lists and each token's info where the contract answers cw721 queries and holds many tokens
    /// the owners do not, else the walk of its whole state.
    /// </summary>
    private IEnumerator ReadCollection(string contractAddress)
    {
        int refresh = _refreshNumber;
        var owners = OwnerAddressList.ToList();
        var roads = CollectionRoads.For(Parts);
        // The first state page is asked for while the road is chosen: most collections take the walk.
        var firstPage = HttpFetch.Get(Parts.NodeUrls.FirstStatePage(contractAddress), Parts.FetchGuard, Timeout);
        var choice = roads.ChooseAsync(contractAddress, owners, null, Host.Jobs.Stopping);
        yield return Engine.Wait.For(choice);
        if (refresh != _refreshNumber || Host.Jobs.IsShutDown)
        {
            yield break;
        }
        if (!choice.IsCompletedSuccessfully || choice.Result.Road != RefreshRoad.Smart)
        {
            yield return StartRoutine(SearchContract(contractAddress, firstPage));
            yield break;
        }
        Parts.Log.Info($"{contractAddress}: {choice.Result.TokenCount} tokens, read by cw721 queries for {owners.Count} owners");
        var reading = roads.ReadSmartAsync(contractAddress, owners, choice.Result, null, Host.Jobs.Stopping);
        yield return Engine.Wait.For(reading);
        if (refresh != _refreshNumber || Host.Jobs.IsShutDown)
        {
            yield break;
        }
        string first = Parts.NodeUrls.FirstStatePage(contractAddress);
        if (reading.IsCompletedSuccessfully && reading.Result.Complete)
        {
            RequestStatus[first] = PageRequestState.Done;
            Search += reading.Result.Tokens.Count;
            if (!_deletedDuringRound.Contains(contractAddress))
            {
                QueueImages(refresh, contractAddress, reading.Result.Tokens);
            }
        }
        else
        {
            // As a failed page: the collection keeps what its owners had, and the end says so.
            Parts.Log.Error($"Failed: the cw721 queries of {contractAddress}: {(reading.IsCompletedSuccessfully ? reading.Result.Error : reading.Exception?.InnerException?.Message)}");
            RequestStatus[first] = PageRequestState.Failed;
            FailedPageCount++;
            FailedContractList.Add(contractAddress);
        }
        EndRequest(contractAddress, lookupFailed: false);
        // An owner registered while the queries ran was not asked for: the next round asks for them.
        if (OwnerSet.Any(o => !owners.Contains(o)))
        {
            Request(contractAddress, RefreshKind.Owner, lookUpName: false, done: null);
        }
    }

    /// <summary>
    /// The page walk of one collection: the first page, then each page its answer's next_key
    /// names, one after another. A failed or malformed page marks the collection failed (it is
    /// spared from pruning) and the walk goes on at the stored page after it. A key met before,
    /// or the page limit, ends the walk. Each page's images are queued as soon as the page is read.
    /// </summary>
    /// <param name="firstPage">The first page's request when it was already made.</param>
    public IEnumerator SearchContract(string contractAddress, HttpFetch? firstPage = null)
    {
        int refresh = _refreshNumber;
        string first = Parts.NodeUrls.FirstStatePage(contractAddress);
        var stored = NextUrls.GetValueOrDefault(contractAddress) ?? new List<string>();
        var met = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { first };
        var found = new List<TokenRecord>();
        // The image URL first met for each file segment in this walk, so a later twin of a name is told apart.
        var segments = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!_seenTokenKeys.TryGetValue(contractAddress, out var seen))
        {
            seen = new HashSet<string>(StringComparer.Ordinal);
            _seenTokenKeys[contractAddress] = seen;
        }
        bool failed = false;
        int pages = 0;
        string? url = first;
        RequestStatus[url] = PageRequestState.Pending;
        bool left = false;
        try
        {
            while (url != null)
            {
                if (++pages > MaxPagesPerWalk)
                {
                    Parts.Log.Warning($"The collection {contractAddress} has more than {MaxPagesPerWalk} pages; its walk stops here");
                    RequestStatus[url] = PageRequestState.Failed;
                    CappedContractList.Add(contractAddress);
                    failed = true;
                    break;
                }
                var request = url == first && firstPage != null ? firstPage : HttpFetch.Get(url, Parts.FetchGuard, Timeout);
                firstPage = null;
                yield return request;
                if (refresh != _refreshNumber)
                {
                    // A newer refresh replaced this one: what it read counts toward nothing.
                    left = true;
                    yield break;
                }
                StatePage? page = null;
                if (request.Success)
                {
                    page = ChainReader.ReadStatePage(request.Text);
                    if (page.Malformed)
                    {
                        Parts.Log.Warning("The node's answer is not a state page; the page counts as failed: " + url);
                        page = null;
                    }
                    page = EmptyPageRule.Check(Parts.Log, page, url == first, url);
                }
                else
                {
                    // The refresh's end notice counts the failed pages; one notice per page would hide it.
                    Parts.Log.Error("Failed: " + request.Error);
                }
                string? next = null;
                if (page == null)
                {
                    failed = true;
                    FailedPageCount++;
                    RequestStatus[url] = PageRequestState.Failed;
                    // The stored list still knows where later pages start.
                    int at = stored.IndexOf(url);
                    next = stored.Skip(at + 1).FirstOrDefault(u => !visited.Contains(u));
                }
                else
                {
                    int before = found.Count;
                    foreach (var token in page.Tokens)
                    {
                        // Pages resumed at stored keys can overlap; a token is counted once per refresh.
                        if (token.Key.Length > 0 && !seen.Add(token.Key))
                        {
                            continue;
                        }
                        Search++;
                        found.Add(token);
                    }
                    // A page's pictures start downloading while the next page is asked for.
                    if (!_deletedDuringRound.Contains(contractAddress))
                    {
                        QueuePage(refresh, contractAddress, found.GetRange(before, found.Count - before), segments);
                    }
                    if (!page.EndOfTokens && page.NextKey != null)
                    {
                        string candidate = Parts.NodeUrls.FurtherStatePage(contractAddress, page.NextKey);
                        if (visited.Contains(candidate))
                        {
                            // Keys only grow on a sound node: a loop means the rest of the collection is out of reach.
                            Parts.Log.Warning("The node named a page already read; the walk of " + contractAddress + " ends there");
                            failed = true;
                            FailedPageCount++;
                        }
                        else
                        {
                            next = candidate;
                            met.Add(candidate);
                        }
                    }
                    RequestStatus[url] = PageRequestState.Done;
                }
                if (next != null)
                {
                    visited.Add(next);
                    RequestStatus[next] = PageRequestState.Pending;
                }
                url = next;
            }
            left = true;
        }
        finally
        {
            // A walk cut short by an error (or by the app closing) still ends: its page counts as failed.
            if (!left && refresh == _refreshNumber && !Host.Jobs.IsShutDown)
            {
                if (url != null)
                {
                    RequestStatus[url] = PageRequestState.Failed;
                }
                FailedPageCount++;
                FailedContractList.Add(contractAddress);
                EndRequest(contractAddress, lookupFailed: false);
            }
        }
        if (_deletedDuringRound.Contains(contractAddress))
        {
            // Deleted while it was walked: nothing of it is queued or stored any more.
            EndRequest(contractAddress, lookupFailed: false);
            yield break;
        }
        failed |= EmptyPageRule.RefusesEmptyWalk(this, contractAddress, found.Count > 0 || seen.Count > 0, failed);
        if (failed)
        {
            FailedContractList.Add(contractAddress);
        }
        else
        {
            SavePageList(contractAddress, stored, met);
        }
        EndRequest(contractAddress, lookupFailed: false);
    }

    /// <summary>After a walk whose pages all succeeded, the page list is exactly the pages it met; one write.</summary>
    private void SavePageList(string contractAddress, List<string> stored, List<string> met)
    {
        if ((stored.SequenceEqual(met) && !_pageListsToClean.Contains(contractAddress)) || !Directory.Exists(Parts.StorePaths.ContractDirPath(contractAddress)))
        {
            return;
        }
        try
        {
            FileOperator.FileOverWrite(met, Parts.StorePaths.NextUrlFilePath(contractAddress));
            NextUrls[contractAddress] = met;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportStoreFailure(ex.Message);
        }
    }

    /// <summary>
    /// Queues one page's images as soon as it is read. A file segment met with another URL, on this
    /// page or an earlier one, names the URLs met from then on with a digest; a URL already queued
    /// under its plain name keeps it for the rest of the walk.
    /// </summary>
    private void QueuePage(int refresh, string contractAddress, List<TokenRecord> tokens, Dictionary<string, string> segments)
    {
        var wanted = tokens.Where(t => OwnerSet.Contains(t.Owner) && Source(t) != null).ToList();
        foreach (var group in wanted.GroupBy(t => LastSegment(DataUrl.CacheName(Source(t)!)), StringComparer.Ordinal))
        {
            var sources = group.Select(t => Source(t)!).Distinct(StringComparer.Ordinal).ToList();
            bool metBefore = segments.TryGetValue(group.Key, out var first);
            if (sources.Count > 1 || metBefore && sources.Any(u => u != first))
            {
                _collidingSegments.Add(contractAddress + "\n" + group.Key);
            }
            if (!metBefore)
            {
                segments[group.Key] = sources[0];
            }
        }
        var wil = Parts.WebImageLoader;
        foreach (var token in wanted)
        {
            string source = Source(token)!;
            string path = UrlToFilePath(token.Owner, source, contractAddress, keepPlain: _queuedPlain.Contains(contractAddress + "\n" + source));
            if (!_collidingSegments.Contains(contractAddress + "\n" + LastSegment(DataUrl.CacheName(source))))
            {
                _queuedPlain.Add(contractAddress + "\n" + source);
            }
            wil.Enqueue(refresh, token.Owner, contractAddress, source, path, token.Details);
        }
    }

    /// <summary>URLs queued under their plain names in this refresh (key: contract, line break, URL).</summary>
    private readonly HashSet<string> _queuedPlain = new(StringComparer.Ordinal);

    // A token without an on-chain image is followed through its token_uri, named after it.
    private static string? Source(TokenRecord t) => t.ImageUrl ?? t.Details.TokenUri;

    /// <summary>Queues the registered owners' images of a whole collection at once (the query road), naming twins of a file name apart.</summary>
    private void QueueImages(int refresh, string contractAddress, List<TokenRecord> tokens) =>
        QueuePage(refresh, contractAddress, tokens, new Dictionary<string, string>(StringComparer.Ordinal));

    private static string LastSegment(string url)
    {
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url[(slash + 1)..] : "";
    }

    /// <summary>How long the last walk's end waits before the round may end.</summary>
    public const float CompletionWaitSeconds = 0.1f;

    public IEnumerator Completed()
    {
        if (RequestStatus.ContainsValue(PageRequestState.Pending) || !WalksEnded)
        {
            yield break;
        }
        int number = _refreshNumber;
        // A few frames, so a request made in the same moment still joins this round; the queue takes any later one.
        yield return Engine.Wait.Seconds(CompletionWaitSeconds);
        // A request taken beside the round during the wait keeps it open.
        if (number == _refreshNumber && WalksEnded && !RequestStatus.ContainsValue(PageRequestState.Pending))
        {
            Parts.CollectionRegistry.RequestCompleteTrigger = true;
        }
    }

    /// <summary>
    /// The cache path of one queued image: the collection directory, Base64 of "segment_n", ".png".
    /// Where different URLs of a collection end in the same segment, each name also carries a
    /// digest of its full URL; names of URLs that never collide stay as they always were.
    /// </summary>
    public string UrlToFilePath(string ownerAddress, string imageUrl, string contractAddress, bool keepPlain = false)
    {
        string dir = Parts.StorePaths.ContractDirPath(contractAddress);
        imageUrl = DataUrl.CacheName(imageUrl);
        string seg = LastSegment(imageUrl);
        if (!ImagesUrlCount.TryGetValue(ownerAddress, out var counts))
        {
            counts = new Dictionary<string, int>();
            ImagesUrlCount[ownerAddress] = counts;
        }
        int n = counts.TryGetValue(imageUrl, out int c) ? c + 1 : 1;
        counts[imageUrl] = n;
        string source = seg + "_" + n.ToString(CultureInfo.InvariantCulture);
        if (!keepPlain && _collidingSegments.Contains(contractAddress + "\n" + seg))
        {
            source += "_" + Digest(imageUrl);
        }
        string name = Convert.ToBase64String(Encoding.UTF8.GetBytes(source));
        if (name.Length > MaxNameLength)
        {
            // A name the file system cannot hold would never be cached; the digest stands for the segment.
            name = Convert.ToBase64String(Encoding.UTF8.GetBytes(Digest(imageUrl) + "_" + n.ToString(CultureInfo.InvariantCulture)));
        }
        // "/" would open a subdirectory; "_" never occurs in Base64, so names stay unique and stable.
        return dir + name.Replace('/', '_') + ".png";
    }

    /// <summary>Longest encoded file name used, leaving room for ".png"/".gif" and a writer's temporary prefix.</summary>
    private const int MaxNameLength = 200;

    private static string Digest(string url) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..16];

    public override void Update()
    {
        if (RefreshKind == RefreshKind.None || Search <= 0)
        {
            return;
        }
        var wil = Parts.WebImageLoader;
        string owner = Parts.Preferences.GetString("OwnerAddress");
        int requested = wil.RequestedPathDict.TryGetValue(owner, out var r) ? r.Count : 0;
        // One plain line: tokens read, this owner's pictures found, asked for and in, and what waits.
        var inv = CultureInfo.InvariantCulture;
        string text = (RefreshKind == RefreshKind.Update ? "Updating… " : "Loading… ")
            + Search.ToString("N0", inv) + " tokens read · "
            + wil.OwnerEndCount.ToString("N0", inv) + " of " + wil.OwnerDownloads.Count.ToString("N0", inv) + " pictures"
            + (requested > wil.OwnerEndCount ? " · " + (requested - wil.OwnerEndCount).ToString("N0", inv) + " loading" : "")
            + (_pending.Count > 0 ? " · " + _pending.Count.ToString("N0", inv) + " waiting" : "");
        if (!_progressPosted)
        {
            Parts.BoardInit.NoteComment(text, false, true);
        }
        Parts.BoardInit.SetNoteText(text);
        _progressPosted = true;
    }

    /// <summary>
    /// Notes that the store refused a write in this refresh. Safe from any thread; the error is
    /// logged once per refresh and the refresh's end says what went wrong.
    /// </summary>
    public void ReportStoreFailure(string error)
    {
        if (Interlocked.Exchange(ref _storeFailed, 1) == 0)
        {
            Parts.Log.Error("The image store cannot be written: " + error);
        }
    }

    /// <summary>True when the store refused a write in this refresh.</summary>
    public bool StoreFailed => Volatile.Read(ref _storeFailed) != 0;

    /// <summary>The notice that ends a refresh: "Completed", or what went wrong in it.</summary>
    public const string CompletedNotice = "Completed";

    public string EndNotice()
    {
        if (StoreFailed || _carriedStore)
        {
            return StoreFailureNotice;
        }
        var errors = new List<string>();
        int pages = FailedPageCount + _carriedPages;
        if (pages > 0)
        {
            errors.Add(pages == 1 ? "1 page failed" : $"{pages} pages failed");
        }
        int capped = CappedContractList.Count + _carriedCapped;
        if (capped > 0)
        {
            errors.Add($"{capped} {(capped == 1 ? "collection" : "collections")} stopped after {MaxPagesPerWalk} pages");
        }
        int images = Parts.WebImageLoader.FailedCount + _carriedImages;
        if (images > 0)
        {
            errors.Add(images == 1 ? "1 image failed" : $"{images} images failed");
        }
        return errors.Count == 0 ? CompletedNotice : "Completed with errors: " + string.Join(", ", errors);
    }

    /// <summary>
    /// The end of a round. It ends in every case: the round is over before anything that can
    /// fail runs, and a store that refuses writes is reported once instead of on every frame.
    /// The final notice shows only when no request waits; otherwise the next round starts.
    /// </summary>
    private bool _walkedSinceEmpty;

    public void FinishRefresh()
    {
        bool walkedAny = SearchContractList.Count > 0;
        RefreshKind = RefreshKind.None;
        Parts.LastTransaction.TxHashCheckTrigger = false;
        Parts.CollectionRegistry.RequestCompleteTrigger = false;
        Search = 0;
        bool last = true;
        try
        {
            Parts.SquareGrid.GridRedisplayIfChanged(Parts.GridInit.ColumnCount);
            Parts.ContractDecisionButton.DecisionButtonFalse();
            Parts.Buttons.ReenterBoardMode();
            var msic = Parts.ReducedCopyMaker;
            UpdateIcons(msic.IconSize);
            msic.StartCopies();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportStoreFailure(ex.Message);
        }
        finally
        {
            string end = EndNotice();
            last = EndRound();
            _walkedSinceEmpty |= walkedAny;
            // Rounds whose only requests were refused have nothing to report: their error showed.
            if (last && _walkedSinceEmpty)
            {
                Parts.BoardInit.NoteRefreshEnd(end, error: end != CompletedNotice);
            }
            if (last)
            {
                ClearCarried();
                _walkedSinceEmpty = false;
            }
        }
    }

    /// <summary>The icon dictionary updated for the collections of this refresh, not rebuilt from the whole store.</summary>
    private void UpdateIcons(float size)
    {
        var dict = Parts.CollectionRegistry.IconPathDict;
        if (dict.Count == 0)
        {
            Parts.CollectionRegistry.IconPathDict = Parts.StorePaths.IconPathDict(size);
            return;
        }
        // A long list is read off the app thread; the boards get their icons a few frames later.
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var searched = SearchContractList.ToList();
        var icons = Task.Run(() => IconsOf(owner, searched, size));
        StartRoutine(ApplyIcons(icons, searched));
    }

    private IEnumerator ApplyIcons(Task<Dictionary<string, string>> icons, List<string> searched)
    {
        yield return Engine.Wait.For(icons);
        if (!icons.IsCompletedSuccessfully)
        {
            Parts.Log.Warning("The collections' icons could not be read: " + icons.Exception?.InnerException?.Message);
            yield break;
        }
        var dict = Parts.CollectionRegistry.IconPathDict;
        foreach (var contract in searched)
        {
            dict[contract] = icons.Result.GetValueOrDefault(contract, "");
        }
    }

    /// <summary>Each searched collection's icon: its first picture in the owner's list, else the first in its folder. Any thread.</summary>
    private Dictionary<string, string> IconsOf(string owner, List<string> contracts, float size)
    {
        var fresh = new Dictionary<string, string>();
        var searched = contracts.ToHashSet(StringComparer.Ordinal);
        foreach (var path in Parts.StorePaths.ImagePathList(owner))
        {
            if (Parts.StorePaths.ContractOfImagePath(path) is { } c && searched.Contains(c))
            {
                Parts.StorePaths.AddIconPath(fresh, path, size);
                if (fresh.Count == searched.Count)
                {
                    break;
                }
            }
        }
        foreach (var contract in contracts)
        {
            if (!fresh.ContainsKey(contract) && Directory.Exists(Parts.StorePaths.ContractDirPath(contract)))
            {
                foreach (var file in StorePaths.ListFiles(Parts.StorePaths.ContractDirPath(contract)).Where(f => !TokenDetailsFile.IsDetailsFile(f)))
                {
                    Parts.StorePaths.AddIconPath(fresh, file, size);
                    break;
                }
            }
        }
        return fresh;
    }
}
