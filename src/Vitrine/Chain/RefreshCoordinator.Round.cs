using System.Collections;
using System.Globalization;

namespace Vitrine;

/// <summary>A round of the refresh: its start, its progress notice, its failures and its end.</summary>
public sealed partial class RefreshCoordinator
{
    /// <summary>Bumped by every entry: pages, downloads and completion waits carry the number of their refresh.</summary>
    private int _refreshNumber;

    /// <summary>The running (or last) refresh's number.</summary>
    public int RefreshNumber => _refreshNumber;

    /// <summary>Collections of this refresh with a failed page; their images are spared from pruning.</summary>
    public HashSet<string> FailedContractList { get; internal set; } = new(StringComparer.Ordinal);

    /// <summary>Collections of this refresh whose walk stopped at the page limit.</summary>
    public HashSet<string> CappedContractList { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Pages of this refresh that failed or were no state page.</summary>
    public int FailedPageCount { get; private set; }

    /// <summary>Counts one page of this refresh as failed (an empty walk not believed counts as one).</summary>
    public void CountFailedPage()
    {
        FailedPageCount++;
        PublishState();
    }

    /// <summary>The registered owners of this refresh, as a set for the page reading.</summary>
    public HashSet<string> OwnerSet { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The current owner's shown collections when the refresh started, as a set.</summary>
    public HashSet<string> ActiveContractSet { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Set (from any thread) when the store refused a write in this refresh.</summary>
    private int _storeFailed;

    /// <summary>What the refresh's end shows when the store refused a write.</summary>
    public const string StoreFailureNotice = "Cannot write the image store: disk full or read-only";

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
        RoundSettled = false;
        Parts.WebImageLoader.ForgetOwnerDownloads();
        RequestStatus = new Dictionary<string, PageRequestState>();
        _progressPosted = false;
        ActiveContractSet = Parts.CollectionRegistry.ActiveContractAddressList(Parts.Owner.Address).ToHashSet(StringComparer.Ordinal);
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
        _namedCollections.Remove(contractAddress);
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
            ci.Edits.ResetDeleteMark(contractAddress);
            ci.Edits.ResetShown(contractAddress, true);
            ci.ResetHeldCount(contractAddress);
        }
        SearchContractList.Add(contractAddress);
    }

    /// <summary>How long the last walk's end waits before the round may end.</summary>
    public const float CompletionWaitSeconds = 0.1f;

    /// <summary>
    /// The round's walks ended and a short wait passed with no request joining it; the grid ends
    /// the round once its queue of new cells is drained and every download ended.
    /// </summary>
    public bool RoundSettled { get; private set; }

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
            RoundSettled = true;
        }
    }

    public override void Update()
    {
        // Image failures and forgotten requests change the state without a call here.
        PublishState();
        if (RefreshKind == RefreshKind.None || Search <= 0)
        {
            return;
        }
        var wil = Parts.WebImageLoader;
        string owner = Parts.Owner.Address;
        int requested = wil.RequestedPathDict.TryGetValue(owner, out var r) ? r.Count : 0;
        int ended = wil.OwnerEndCount;
        // One plain line: tokens read, this owner's pictures found, asked for and in, and what waits.
        var inv = CultureInfo.InvariantCulture;
        string text = (RefreshKind == RefreshKind.Update ? "Updating… " : "Loading… ")
            + Search.ToString("N0", inv) + " tokens read · "
            + ended.ToString("N0", inv) + " of " + wil.OwnerDownloads.Count.ToString("N0", inv) + " pictures"
            + (requested > ended ? " · " + (requested - ended).ToString("N0", inv) + " loading" : "")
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

    /// <summary>The notice that ends a refresh: "Completed", or what went wrong in it (a node that cannot be reached first).</summary>
    public const string CompletedNotice = "Completed";

    public string EndNotice()
    {
        if (StoreFailed || _carriedStore)
        {
            return StoreFailureNotice;
        }
        // Nothing was brought up to date: say what cannot be reached rather than "Completed with errors".
        if (_unreachableNotice is { } offline)
        {
            return offline;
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
        Parts.LastTransaction.CancelCheck();
        RoundSettled = false;
        Search = 0;
        bool last = true;
        try
        {
            Parts.SquareGrid.GridRedisplayIfChanged(Parts.GridInit.ColumnCount);
            Parts.BoardDecisionButton.DecisionButtonFalse();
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
                // A round that ended offline brought nothing up to date.
                if (_unreachableNotice == null)
                {
                    _lastCompleted = Clock.Time;
                }
            }
            PublishState();
        }
    }
}
