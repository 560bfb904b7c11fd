using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The image download queue: the first three images of a refresh start one per frame, later
/// ones in batches of three. Each image is stored as a PNG of at most 512 pixels, a GIF also
/// as its own bytes, and listed in its owner's image list.
/// </summary>
public sealed partial class WebImageLoader : Component
{
    /// <summary>Largest image body read; bigger answers fail instead of filling memory.</summary>
    public const long MaxImageBytes = 32L * 1024 * 1024;

    public static WebImageLoader WIL = null!;

    public Dictionary<string, bool> hit = new();
    public int timeout = 30;
    public Dictionary<string, bool> pngTextureEnd = new();
    public Dictionary<string, bool> gifTextureEnd = new();
    public Dictionary<string, bool> _loadEnd = new();
    public Dictionary<string, List<string>> requestedPathDict = new();
    public List<string> requestOwnerList = new();
    public List<string> requestContractList = new();
    public List<string> requestUrlList = new();
    public List<string> requestPathList = new();
    public List<string> _requestOwnerList = new();
    public List<string> _requestContractList = new();
    public List<string> _requestUrlList = new();
    public List<string> _requestPathList = new();
    public int endCount;
    public int _endCount;
    public int bundle = 3;
    public int _epoch;

    /// <summary>What the chain tells of each queued token, by cache path; written beside its image.</summary>
    public Dictionary<string, TokenDetails> tokenDetails = new();

    public override void Start() => WIL = this;

    /// <summary>Empties the queue for a new refresh.</summary>
    public void ResetQueue(IEnumerable<string> owners)
    {
        foreach (var o in owners)
        {
            requestedPathDict[o] = new List<string>();
        }
        _loadEnd = new Dictionary<string, bool>();
        tokenDetails = new Dictionary<string, TokenDetails>();
        requestOwnerList = new List<string>();
        requestContractList = new List<string>();
        requestUrlList = new List<string>();
        requestPathList = new List<string>();
        _requestOwnerList = new List<string>();
        _requestContractList = new List<string>();
        _requestUrlList = new List<string>();
        _requestPathList = new List<string>();
        _epoch = 0;
        endCount = 0;
        _endCount = 0;
    }

    public IEnumerator TextListForSavingImages(string imageUrl, string ownerAddress, string contractAddress, TokenDetails? details = null)
    {
        yield return null;
        string path = ContractSaver.CS.UrlToFilePath(ownerAddress, imageUrl, contractAddress);
        if (details != null)
        {
            tokenDetails[path] = details;
        }
        if (ownerAddress == Preferences.GetString("OwnerAddress"))
        {
            hit[path] = false;
        }
        _loadEnd[path] = false;
        requestOwnerList.Add(ownerAddress);
        requestContractList.Add(contractAddress);
        requestUrlList.Add(imageUrl);
        requestPathList.Add(path);
        if (requestPathList.Count <= bundle)
        {
            _requestOwnerList.Add(ownerAddress);
            _requestContractList.Add(contractAddress);
            _requestUrlList.Add(imageUrl);
            _requestPathList.Add(path);
        }
    }

    public override void Update()
    {
        if (ContractSaver.CS.type == "")
        {
            return;
        }
        int q = requestPathList.Count, e = endCount, b = bundle;
        if (q != e && e / b != _epoch)
        {
            int k = q - e;
            if (k >= b)
            {
                k = b;
                _epoch = e / b;
            }
            if (q > e)
            {
                for (int i = e; i < e + k; i++)
                {
                    Dispatch(requestOwnerList[i], requestContractList[i], requestUrlList[i], requestPathList[i]);
                }
            }
            return;
        }
        if (_requestPathList.Count > 0)
        {
            string o = _requestOwnerList[0], a = _requestContractList[0], u = _requestUrlList[0], p = _requestPathList[0];
            _requestOwnerList.RemoveAt(0);
            _requestContractList.RemoveAt(0);
            _requestUrlList.RemoveAt(0);
            _requestPathList.RemoveAt(0);
            Dispatch(o, a, u, p);
        }
    }

    private void Dispatch(string owner, string contract, string url, string path)
    {
        if (!requestedPathDict.TryGetValue(owner, out var started))
        {
            started = new List<string>();
            requestedPathDict[owner] = started;
        }
        if (started.Contains(path))
        {
            return;
        }
        started.Add(path);
        StartRoutine(_ImageSave(url, path, owner, contract));
    }

    public IEnumerator _ImageSave(string imageUrl, string imageFilePath, string ownerAddress, string contractAddress)
    {
        yield return StartRoutine(ImageSave(imageUrl, imageFilePath, ownerAddress, contractAddress, OnImageSaveFinished));
    }

    public IEnumerator ImageSave(string imageUrl, string imageFilePath, string ownerAddress, string contractAddress, Action<string, string, string> callback)
    {
        string ownerFile = Path.OwnerFilePath(ownerAddress);
        string P = imageFilePath;
        pngTextureEnd[P] = false;
        gifTextureEnd[P] = false;

        if (File.Exists(P))
        {
            pngTextureEnd[P] = true;
        }
        else if (tokenDetails.GetValueOrDefault(P) is { ImageUrl: null, TokenUri: not null } onChain)
        {
            yield return StartRoutine(SaveFromTokenUri(onChain, P, contractAddress));
        }
        else
        {
            var image = UrlConversion.UC.Fetch(imageUrl, timeout, MaxImageBytes);
            yield return image;
            string error = image.Error;
            if (image.Success)
            {
                // Decoding, scaling, encoding and writing run on a worker; the bookkeeping stays here.
                var store = Task.Run(() => ImageStore.SaveStill(image.Bytes, P));
                yield return Engine.Wait.For(store);
                error = store.Result.Error ?? "";
                if (store.Result.Error == null)
                {
                    Log.Info($"{ContractSaver.CS.type} : {P}");
                    pngTextureEnd[P] = true;
                }
            }
            if (!pngTextureEnd[P])
            {
                Log.Error("Failed to fetch image: " + error + " : " + contractAddress + " : " + P);
            }
        }

        string G = P.Replace(".png", ".gif");
        if (File.Exists(G))
        {
            gifTextureEnd[P] = true;
        }
        else if (!pngTextureEnd[P] && !IsTokenUriRoad(P))
        {
            var plain = UrlConversion.UC.Fetch(imageUrl, timeout, MaxImageBytes);
            yield return plain;
            if (plain.Success)
            {
                var store = Task.Run(() => ImageStore.SaveGif(plain.Bytes, P, G));
                yield return Engine.Wait.For(store);
                var result = store.Result;
                if (result.Error == null)
                {
                    Log.Info("GIF saved to: " + G);
                    gifTextureEnd[P] = true;
                }
                else if (result.GifWriteFailed)
                {
                    // The first frame is at P, so the GIF path is still the one to list.
                    Log.Error("Error saving GIF: " + result.Error);
                    gifTextureEnd[P] = true;
                }
                else
                {
                    Log.Error(result.Error);
                }
            }
            else
            {
                Log.Error(plain.Error);
            }
        }

        yield return StartRoutine(SaveDetails(P));
        string recorded = gifTextureEnd[P] ? G : P;
        try
        {
            Path.AddImagePath(ownerAddress, recorded);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk must not stall the refresh: the image still ends and counts.
            Log.Error($"The image list of {ownerAddress} cannot be written: {ex.Message}");
        }
        if (ContractSaver.CS.searchPathDict.TryGetValue(ownerAddress, out var found))
        {
            found.Add(recorded);
        }
        ContractInit.CI.iconPathDict.TryAdd(contractAddress, P);
        if (ownerAddress == Preferences.GetString("OwnerAddress"))
        {
            hit[P] = true;
        }
        callback(P, ownerAddress, contractAddress);
    }

    public void OnImageSaveFinished(string imageFilePath, string ownerAddress, string contractAddress)
    {
        var ci = ContractInit.CI;
        if (!ci.loadSuccessContract.TryGetValue(ownerAddress, out var shown))
        {
            shown = new List<string>();
            ci.loadSuccessContract[ownerAddress] = shown;
        }
        if (!ci.loadSuccessPath.TryGetValue(ownerAddress, out var queue))
        {
            queue = new List<string>();
            ci.loadSuccessPath[ownerAddress] = queue;
        }
        if (!shown.Contains(contractAddress) && !ContractSaver.CS.activeContractList.Contains(contractAddress))
        {
            queue.Add(imageFilePath);
            shown.Add(contractAddress);
        }
        if (ContractSaver.CS.type is "Owner" or "Contract" or "Update")
        {
            endCount++;
            _loadEnd[imageFilePath] = true;
            if (ownerAddress == Preferences.GetString("OwnerAddress"))
            {
                _endCount++;
                hit[imageFilePath] = true;
            }
        }
    }
}
