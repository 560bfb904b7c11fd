using System.Collections;

namespace Vitrine;

/// <summary>The queue's road for tokens known only by their token_uri, and the details file of every stored token.</summary>
public sealed partial class WebImageLoader
{
    /// <summary>True when the download follows the token's metadata instead of an image URL.</summary>
    private static bool IsTokenUriRoad(Download d) => d.Details is { ImageUrl: null, TokenUri: not null };

    /// <summary>
    /// Follows the token_uri in the download's lane, stores the picture it leads to (a GIF with
    /// its twin) and keeps the details it found. A metadata fetch that fails is a failed download
    /// and spares the collection from pruning, as a failed page does.
    /// </summary>
    private IEnumerator SaveFromTokenUri(Download d)
    {
        string P = d.Path, G = GifTwinPath(P);
        var fetch = new TokenFetch(d.Details!, Settings.Current.IpfsGateways, timeout, MaxImageBytes);
        yield return fetch;
        if (!fetch.Success)
        {
            Log.Error((fetch.MetadataFailed ? "Failed to fetch metadata: " : "Failed to fetch image: ") + fetch.Error + " : " + d.Contract + " : " + P);
            d.Failed = true;
            if (d.Refresh == ContractSaver.CS.RefreshNumber)
            {
                ContractSaver.CS.failedContractList.Add(d.Contract);
            }
            yield break;
        }
        d.Details = fetch.Details;
        byte[] picture = fetch.Picture;
        bool isGif = ImageStore.IsGif(picture);
        var store = Host.Jobs.Run(token => isGif ? ImageStore.SaveGif(picture, P, G, token) : ImageStore.SaveStill(picture, P, token));
        yield return Engine.Wait.For(store);
        var result = store.IsCompletedSuccessfully ? store.Result : new StoreResult("the app is closing");
        if (result.StoreFailed)
        {
            ContractSaver.CS.ReportStoreFailure(result.Error ?? "");
        }
        if (result.Error == null)
        {
            Log.Info(isGif ? "GIF saved to: " + G : $"{ContractSaver.CS.type} : {P}");
            // The details came with this picture: they replace whatever an earlier download left.
            SaveDetails(d, replace: true);
            yield break;
        }
        if (result.GifWriteFailed)
        {
            Log.Error("Error saving GIF: " + result.Error);
            yield break;
        }
        Log.Error("Failed to fetch image: " + result.Error + " : " + d.Contract + " : " + P);
        d.Failed = true;
    }

    /// <summary>
    /// Writes the token's details beside its stored picture, once per picture, on a worker that
    /// nothing waits for: a refresh of cached tokens writes nothing, and a picture cached before
    /// its details gets them now, without a request.
    /// </summary>
    private void SaveDetails(Download d, bool replace = false)
    {
        string P = d.Path;
        if (d.Details is not { } details || !File.Exists(P) || (!replace && File.Exists(TokenDetailsFile.PathOf(P))))
        {
            return;
        }
        var saver = ContractSaver.CS;
        Host.Jobs.Run(_ =>
        {
            try
            {
                TokenDetailsFile.Write(P, details);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                saver.ReportStoreFailure(ex.Message);
            }
        });
    }
}
