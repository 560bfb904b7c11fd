using System.Collections;

namespace Vitrine;

/// <summary>A collection's walk: its state pages read in turn, its tokens found and their images queued.</summary>
public sealed partial class RefreshCoordinator
{
    /// <summary>Collection and file segment pairs met with more than one image URL (key: contract, line break, segment).</summary>
    private readonly HashSet<string> _collidingSegments = new(StringComparer.Ordinal);

    /// <summary>Collections whose page list holds lines that are not requested (offset paging, another node).</summary>
    private readonly HashSet<string> _pageListsToClean = new(StringComparer.Ordinal);

    /// <summary>State keys of token records already counted in this refresh, per collection.</summary>
    private readonly Dictionary<string, HashSet<string>> _seenTokenKeys = new(StringComparer.Ordinal);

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
            // The walk's first page tells whether the node can be reached.
            yield return StartRoutine(SearchContract(contractAddress, firstPage));
            yield break;
        }
        // The smart road is only chosen on the contract's answers.
        NoteNodeAnswered();
        Parts.Log.Info($"Collection {contractAddress}: {choice.Result.TokenCount} tokens, read by cw721 queries for {owners.Count} owners");
        var reading = roads.ReadSmartAsync(contractAddress, owners, choice.Result, null, Host.Jobs.Stopping);
        yield return Engine.Wait.For(reading);
        if (refresh != _refreshNumber || Host.Jobs.IsShutDown)
        {
            yield break;
        }
        string first = Parts.NodeUrls.FirstStatePage(contractAddress);
        if (reading.IsCompletedSuccessfully && reading.Result.Complete)
        {
            NoteNodeAnswered();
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
            Parts.Log.Error($"The cw721 queries of {contractAddress} failed: {(reading.IsCompletedSuccessfully ? reading.Result.Error : reading.Exception?.InnerException?.Message)}");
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
                NoteNodeReach(request);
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
                    Parts.Log.Error($"A page of {contractAddress} cannot be read: {request.Error}");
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
}
