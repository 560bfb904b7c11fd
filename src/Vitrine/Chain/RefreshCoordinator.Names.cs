using System.Collections;

namespace Vitrine;

/// <summary>A new collection's name, looked up before its walk.</summary>
public sealed partial class RefreshCoordinator
{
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
        NoteNodeReach(request);
        if (!request.Success)
        {
            Parts.Log.Error($"The collection {contractAddress} cannot be looked up: {request.Error}");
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
        Parts.CollectionRegistry.ClearTypedAddress();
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
        if (!_namedCollections.Contains(contractAddress))
        {
            _namedCollections.Add(contractAddress);
        }
        Parts.Log.Info($"Collection {contractAddress} registered as \"{name}\"");
    }
}
