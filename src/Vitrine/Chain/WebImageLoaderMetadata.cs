using System.Collections;

namespace Vitrine;

/// <summary>The queue's road for tokens known only by their token_uri, and the details file of every stored token.</summary>
public sealed partial class WebImageLoader
{
    /// <summary>True when the queued token at this path is fetched through its metadata, not by an image URL.</summary>
    private bool IsTokenUriRoad(string path) => tokenDetails.GetValueOrDefault(path) is { ImageUrl: null, TokenUri: not null };

    /// <summary>
    /// Follows the token_uri, stores the picture it leads to at <paramref name="P"/> (a GIF with
    /// its twin) and keeps the details it found. A metadata fetch that fails is a failed download
    /// and spares the collection from pruning, as a failed page does.
    /// </summary>
    private IEnumerator SaveFromTokenUri(TokenDetails onChain, string P, string contractAddress)
    {
        var fetch = new TokenFetch(onChain, Settings.Current.IpfsGateways, timeout, MaxImageBytes);
        yield return fetch;
        if (!fetch.Success)
        {
            Log.Error("Failed to fetch metadata: " + fetch.Error + " : " + contractAddress + " : " + P);
            ContractSaver.CS.failedContractList.Add(contractAddress);
            yield break;
        }
        tokenDetails[P] = fetch.Details;
        byte[] picture = fetch.Picture;
        string G = System.IO.Path.ChangeExtension(P, ".gif");
        bool gif = picture.Length >= 6 && picture[0] == 'G' && picture[1] == 'I' && picture[2] == 'F';
        var store = Task.Run(() => gif ? ImageStore.SaveGif(picture, P, G) : ImageStore.SaveStill(picture, P));
        yield return Engine.Wait.For(store);
        var result = store.Result;
        if (result.Error == null || result.GifWriteFailed)
        {
            Log.Info($"{ContractSaver.CS.type} : {P}");
            pngTextureEnd[P] = true;
            gifTextureEnd[P] = gif;
            if (result.GifWriteFailed)
            {
                Log.Error("Error saving GIF: " + result.Error);
            }
            yield break;
        }
        Log.Error("Failed to fetch image: " + result.Error + " : " + contractAddress + " : " + P);
    }

    /// <summary>
    /// Writes the token's details beside a stored picture, on a worker: once per picture, so a
    /// refresh of cached tokens writes nothing; a picture cached before its details gets them
    /// now, without a request.
    /// </summary>
    private IEnumerator SaveDetails(string P)
    {
        if (!tokenDetails.TryGetValue(P, out var details) || !File.Exists(P) || File.Exists(TokenDetailsFile.PathOf(P)))
        {
            yield break;
        }
        var write = Task.Run(() =>
        {
            try
            {
                TokenDetailsFile.Write(P, details);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return ex.Message;
            }
        });
        yield return Engine.Wait.For(write);
        if (write.Result is { } error)
        {
            Log.Error($"The details of {P} cannot be written: {error}");
        }
    }
}
