/*
 * Drives one refresh of collections over state pages fetched from the node, from the entry call to
 * the redrawn grid. An entry method sets type, resets the shared state through common and queues
 * each collection with initContract. ImageLoader then starts the scan, in which SearchContract,
 * SendRequest and GetNftImages fetch pages, pick out the registered owners' tokens and hand their
 * images to WebImageLoader. requestStatus holds -1 for a page still awaited, 1 for one read and 0
 * for one that failed; once no -1 is left, Completed raises RequestCompleteTrigger, and
 * FinishRefresh returns the state to idle. CollectionNameSearcher is a separate path that reads
 * and registers a collection's name.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Vitrine;

public sealed partial class ContractSaver
{
    /// <summary>Bumped by every entry, so a completion wait of a replaced refresh cannot end the new one.</summary>
    private int _refreshNumber;

    /// <summary>Collections of this refresh with a failed page; their images are spared from pruning.</summary>
    public HashSet<string> failedContractList = new(StringComparer.Ordinal);

    /// <summary>State keys of token records already counted in this refresh, per collection.</summary>
    private readonly Dictionary<string, HashSet<string>> _seenTokenKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The URL without paging, used both as the address of the first page and as its key in
    /// requestStatus, so requests and lookups must build it here alike.
    /// </summary>
    private string FirstPageUrl(string contractAddress) => endpoint + Uri.EscapeDataString(contractAddress) + status;

    /// <summary>
    /// Refreshes the whole list from ContractAddressList. type has to be set before initContract,
    /// which branches on it, and the list is emptied first because initContract appends to it.
    /// </summary>
    public void InitializeToInputOwner()
    {
        Log.Info("InputOwnerが初期化されました");
        type = "Owner";
        common();
        searchContractList = new List<string>();
        foreach (var contract in ContractInit.ContractAddressList())
        {
            initContract(contract);
        }
        CompleteIfNothingToRequest();
    }

    /// <summary>
    /// Refreshes a single collection. One entry is queued in any case, so the check for an empty
    /// refresh that the other two entries make is not needed here.
    /// </summary>
    public void InitializeToInputContract(string contractAddress)
    {
        Log.Info("InputContractが初期化されました");
        type = "Contract";
        common();
        searchContractList = new List<string>();
        initContract(contractAddress);
    }

    /// <summary>
    /// Refreshes only the collections named in updateContractAddressList. With type "Update",
    /// initContract leaves their delete, active and amount values as they were.
    /// </summary>
    public void InitializeToAutoUpdate()
    {
        Log.Info("AutoUpdateが初期化されました");
        type = "Update";
        common();
        searchContractList = new List<string>();
        foreach (var contract in LastTransaction.LT.updateContractAddressList)
        {
            initContract(contract);
        }
        CompleteIfNothingToRequest();
    }

    /// <summary>A refresh with no collection ends through the normal completion instead of staying Running.</summary>
    private void CompleteIfNothingToRequest()
    {
        if (searchContractList.Count == 0)
        {
            // common has just emptied requestStatus, so Completed finds no -1 and raises the
            // trigger after its one second wait.
            StartRoutine(Completed());
        }
    }

    /// <summary>
    /// Resets what the previous refresh left behind and must run before initContract, which writes
    /// into the new requestStatus. The per-owner image counts start again from nothing, so the
    /// numbers UrlToFilePath puts in file names begin at 1 in each refresh.
    /// </summary>
    public void common()
    {
        _refreshNumber++;
        ownerAddressList = OwnerInit.OwnerAddressList();
        foreach (var o in ownerAddressList)
        {
            initOwner(o);
            searchPathDict[o] = new List<string>();
            imagesUrlCount[o] = new Dictionary<string, int>();
        }
        ContractInit.CI.RequestCompleteTrigger = false;
        WebImageLoader.WIL.hit = new Dictionary<string, bool>();
        requestStatus = new Dictionary<string, int>();
        // An empty text makes Update post a new note for this refresh instead of rewriting the
        // last one.
        _loadingStatus = "";
        activeContractList = ContractInit.ActiveContractAddressList(Preferences.GetString("OwnerAddress"));
        failedContractList = new HashSet<string>(StringComparer.Ordinal);
        _seenTokenKeys.Clear();
        EpochInitialize();
    }

    public void EpochInitialize()
    {
        ownerAddressList = OwnerInit.OwnerAddressList();
        WebImageLoader.WIL.ResetQueue(ownerAddressList);
    }

    /// <summary>
    /// Queues one collection: loads the page URLs saved by earlier refreshes and marks them and the
    /// first page as awaited. Call it after type is set and common has run.
    /// </summary>
    public void initContract(string contractAddress)
    {
        offsetInt[contractAddress] = 0;
        search = 0;
        collectionNameSearchSuccessTrigger[contractAddress] = false;
        string pageList = Path.NextUrlFilePath(contractAddress);
        // Lines written for another node (the settings changed) or edited by hand are not requested.
        string prefix = FirstPageUrl(contractAddress) + "?";
        // Only URLs of this collection's first page followed by "?" are kept; a missing file gives
        // an empty list, and the scan then finds further pages through each answer's next key.
        next_url[contractAddress] = File.Exists(pageList)
            ? FileOperator.FileRead(pageList).Where(u => u.StartsWith(prefix, StringComparison.Ordinal)).ToList()
            : new List<string>();
        requestStatus[FirstPageUrl(contractAddress)] = -1;
        // Stored pages are marked before any is requested, so Completed cannot end the refresh in
        // the gap between two of them.
        foreach (var u in next_url[contractAddress])
        {
            requestStatus[u] = -1;
        }
        if (type != "Update")
        {
            var ci = ContractInit.CI;
            ci.newDeleteStatus[contractAddress] = false;
            ci.oldDeleteStatus[contractAddress] = false;
            ci.newActiveStatus[contractAddress] = true;
            ci.oldActiveStatus[contractAddress] = true;
            ci.activeAmount[contractAddress] = 0;
        }
        searchContractList.Add(contractAddress);
    }

    // ---- name discovery ----

    public void CollectionNameSearcher(string contractAddress)
    {
        BoardInit.B.NoteComment("Requesting collection name...", false, true);
        StartRoutine(SearchContractRevers(contractAddress));
    }

    /// <summary>
    /// Asks for the first page with pageNation appended; GetNftCollectionName rebuilds the same URL
    /// when it has to give up, so the two must stay equal.
    /// </summary>
    public IEnumerator SearchContractRevers(string contractAddress)
    {
        yield return StartRoutine(SendRequestRevers(FirstPageUrl(contractAddress) + pageNation, contractAddress));
    }

    public IEnumerator SendRequestRevers(string url, string contractAddress)
    {
        // The address becomes a directory name and a URL segment: only a Terra Classic address is looked up.
        if (!AddressRule.IsTerraAddress(contractAddress))
        {
            Log.Warning("Not a Terra Classic address: " + contractAddress);
            AbandonContractRefresh(url);
            BoardInit.B.NoteComment(AddressRule.NotAnAddressNotice, true, false);
            yield break;
        }
        var request = WebRequest.Get(url, timeout);
        yield return request;
        if (!request.Success)
        {
            Log.Error("Failed: " + request.Error);
            AbandonContractRefresh(url);
            yield break;
        }
        // Reached only after a successful answer, so a failed lookup leaves no directory or file
        // for the address.
        FileOperator.MakeNextUrlFilePath(contractAddress);
        FileOperator.MakeContractDir(contractAddress);
        FileOperator.MakeContractFile(contractAddress);
        GetNftCollectionName(request.Text, contractAddress);
    }

    /// <summary>
    /// Gives up a name lookup: the URL is marked failed, the input field is cleared, and the empty
    /// type keeps Update from writing progress.
    /// </summary>
    private void AbandonContractRefresh(string url)
    {
        requestStatus[url] = 0;
        BoardInit.B.NoteComment(BoardInit.B.NetworkOrAddressError, true, false);
        ContractInit.CI.inputContractAddress.Input!.Text = "";
        type = "";
    }

    /// <summary>
    /// Registers the collection only when the answer holds a name; a null or empty one abandons the
    /// lookup. The success trigger is set last, after both registrations.
    /// </summary>
    public void GetNftCollectionName(string responseJson, string contractAddress)
    {
        string? name = ChainReader.ReadCollectionName(responseJson);
        // A name with a line break would split the name file into two entries.
        name = name?.Replace("\r", " ").Replace("\n", " ");
        if (string.IsNullOrEmpty(name))
        {
            AbandonContractRefresh(FirstPageUrl(contractAddress) + pageNation);
            return;
        }
        ContractInit.ContractRegistration(contractAddress);
        ContractInit.NftCollectionNameRegistration(contractAddress, name);
        collectionNameSearchSuccessTrigger[contractAddress] = true;
        Log.Info("コレクションの名前を保存しました : " + name);
    }

    // ---- token scan ----

    public void ImageLoader(string contractAddress)
    {
        switch (type)
        {
            case "Owner" or "Contract":
                BoardInit.B.NoteComment("Requesting NFT image...", false, true);
                break;
            case "Update":
                BoardInit.B.NoteComment("Updating...", false, true);
                break;
        }
        StartRoutine(SearchContract(contractAddress));
    }

    /// <summary>
    /// Requests the first page and then the stored pages in turn. It loops over a copy, so the
    /// stored list may change while a page is awaited.
    /// </summary>
    public IEnumerator SearchContract(string contractAddress)
    {
        yield return StartRoutine(SendRequest(FirstPageUrl(contractAddress), contractAddress));
        if (next_url.TryGetValue(contractAddress, out var stored))
        {
            foreach (var u in stored.ToList())
            {
                yield return StartRoutine(SendRequest(u, contractAddress));
            }
        }
    }

    public IEnumerator SendRequest(string url, string contractAddress)
    {
        // TryAdd marks a newly found page as awaited but keeps the state of a URL already listed.
        requestStatus.TryAdd(url, -1);
        var request = WebRequest.Get(url, timeout);
        yield return request;
        if (request.Success)
        {
            FileOperator.MakeNextUrlFilePath(contractAddress);
            yield return StartRoutine(GetNftImages(url, request.Text, contractAddress));
            yield break;
        }
        Log.Error("Failed: " + request.Error);
        requestStatus[url] = 0;
        failedContractList.Add(contractAddress);
        BoardInit.B.NoteComment(BoardInit.B.NetworkOrAddressError, true, false);
        OwnerInit.OI.inputOwnerAddress.Input!.Text = "";
        // A failed page counts as finished, so a refresh whose pages failed still completes.
        StartRoutine(Completed());
    }

    /// <summary>
    /// Reads one page: counts its tokens, starts image saving for those of registered owners, then
    /// settles the page's state and follows its next key if that page is not yet known.
    /// </summary>
    public IEnumerator GetNftImages(string url, string responseJson, string contractAddress)
    {
        yield return null;
        var page = ChainReader.ReadStatePage(responseJson);
        if (page.Malformed)
        {
            Log.Warning("The node's answer is not a state page; it is read as the end of the collection: " + url);
        }
        var owners = ownerAddressList.ToHashSet(StringComparer.Ordinal);
        if (!_seenTokenKeys.TryGetValue(contractAddress, out var seen))
        {
            seen = new HashSet<string>(StringComparer.Ordinal);
            _seenTokenKeys[contractAddress] = seen;
        }
        foreach (var token in page.Tokens)
        {
            // Pages that start at stored keys can overlap after mints; a token is counted once per refresh.
            if (token.Key.Length > 0 && !seen.Add(token.Key))
            {
                continue;
            }
            // Counts tokens of all holders, not just the registered owners; this is the "Searched"
            // number in the progress text. A token with an empty key skips the duplicate check and
            // is counted each time.
            search++;
            // A token without an on-chain image is followed through its token_uri.
            if (owners.Contains(token.Owner) && (token.ImageUrl ?? token.Details.TokenUri) is { } source)
            {
                // Started without waiting, so slow images do not hold up the reading of pages.
                WebImageLoader.WIL.StartRoutine(WebImageLoader.WIL.TextListForSavingImages(source, token.Owner, contractAddress, token.Details));
            }
        }
        bool end = page.EndOfTokens || page.NextKey == null;
        if (end)
        {
            requestStatus[url] = 1;
        }
        else if (!requestStatus.TryGetValue(url, out int state))
        {
            // The URL is not in the current requestStatus, as happens when common replaced the
            // dictionary while the answer was under way, so its next page is not followed.
            yield break;
        }
        else if (state == -1)
        {
            // Only a page still at -1 leads on to its successor, so a URL answered twice does not
            // start the same chain again.
            requestStatus[url] = 1;
            offsetInt[contractAddress] = offsetInt.GetValueOrDefault(contractAddress) + 100;
            string next = ChainUrls.FurtherStatePage(FirstPageUrl(contractAddress), page.NextKey!);
            // A stored next page is left to the loop in SearchContract; only a new one is
            // requested here, and it is saved for later refreshes.
            if (!next_url.TryGetValue(contractAddress, out var known) || !known.Contains(next))
            {
                StartRoutine(SendRequest(next, contractAddress));
                ContractInit.SaveNextUrl(next, contractAddress);
            }
        }
        StartRoutine(Completed());
    }

    /// <summary>
    /// Started after each finished page, but passes only when none is awaited: states 1, -1, 1 stop
    /// here, while 1, 0, 1 go on, since a failure counts as finished.
    /// </summary>
    public IEnumerator Completed()
    {
        if (requestStatus.Values.Any(v => v == -1))
        {
            yield break;
        }
        // Taken before the wait: if it is 4 and another entry makes it 5 within the second, the
        // trigger stays untouched.
        int number = _refreshNumber;
        yield return Engine.Wait.Seconds(1f);
        if (number == _refreshNumber)
        {
            ContractInit.CI.RequestCompleteTrigger = true;
        }
    }

    /// <summary>The cache path of one queued image: the collection directory, Base64 of "segment_n", ".png".</summary>
    public string UrlToFilePath(string ownerAddress, string imageUrl, string contractAddress)
    {
        string dir = Path.ContractDirPath(contractAddress);
        imageUrl = DataUrl.CacheName(imageUrl);
        int slash = imageUrl.LastIndexOf('/');
        string seg = slash >= 0 ? imageUrl[(slash + 1)..] : "";
        if (!imagesUrlCount.TryGetValue(ownerAddress, out var counts))
        {
            counts = new Dictionary<string, int>();
            imagesUrlCount[ownerAddress] = counts;
        }
        // Counts repeats of one image for one owner: with the last segment 7.png the first use
        // encodes "7.png_1" to Ny5wbmdfMQ==.png and the second "7.png_2" to Ny5wbmdfMg==.png. Each
        // call raises the count, so calling twice for one token gives two paths.
        int n = counts.TryGetValue(imageUrl, out int c) ? c + 1 : 1;
        counts[imageUrl] = n;
        string name = Convert.ToBase64String(Encoding.UTF8.GetBytes(seg + "_" + n.ToString(CultureInfo.InvariantCulture)));
        // "/" would open a subdirectory; "_" never occurs in Base64, so names stay unique and stable.
        return dir + name.Replace('/', '_') + ".png";
    }

    public override void Update()
    {
        // Nothing is shown while idle or before the first token is counted, which leaves the
        // "Requesting" note standing until then.
        if (type == "" || search <= 0)
        {
            return;
        }
        var wil = WebImageLoader.WIL;
        string owner = Preferences.GetString("OwnerAddress");
        int requested = wil.requestedPathDict.TryGetValue(owner, out var r) ? r.Count : 0;
        string text = (type == "Update" ? "Updating…" : "Loading…")
            + "\nSearched:" + search.ToString(CultureInfo.InvariantCulture)
            + " | Hit:" + wil.hit.Count.ToString(CultureInfo.InvariantCulture)
            + "\nRequested:" + requested.ToString(CultureInfo.InvariantCulture)
            + " | Loaded:" + wil._endCount.ToString(CultureInfo.InvariantCulture);
        // The first text of a refresh is posted as a note; later frames only replace its wording.
        if (_loadingStatus == "")
        {
            BoardInit.B.NoteComment(text, false, true);
        }
        BoardInit.B.SetNoteText(text);
        _loadingStatus = text;
    }

    /// <summary>
    /// Ends the refresh: clearing type and search silences Update before "Completed" is posted, so
    /// the progress text cannot overwrite it. Lowering RequestCompleteTrigger readies it for the
    /// next refresh.
    /// </summary>
    public void FinishRefresh()
    {
        type = "";
        LastTransaction.LT.TxHashCheckTrigger = false;
        ContractInit.CI.RequestCompleteTrigger = false;
        search = 0;
        BoardInit.B.NoteComment("Completed", true, false);
        var gi = GridInit.GI;
        gi.ImagePosition(gi.columnCount);
        SquareGrid.SG.GridRedisplay(gi.columnCount);
        ContractDecisionButton.CDB.DecisionButtonFalse();
        var b = Buttons.B;
        // Delete mode takes precedence; hide mode is applied only when the common switch is not 2
        // and the contract switch is 0.
        if (b.CommonContractButtonSwitch == 2)
        {
            b._DeleteMode();
        }
        else if (b.ContractButtonSwitch == 0)
        {
            b._HideMode();
        }
        var msic = MiniSizeImageCreator.MSIC;
        ContractInit.CI.iconPathDict = Path.IconPathDict(msic.iconSize);
        msic.StartCopies();
    }
}
