namespace Vitrine;

/// <summary>The queue's road for tokens known only by their token_uri, and the details file of every stored token.</summary>
public sealed partial class WebImageLoader
{
    /// <summary>True when the download follows the token's metadata instead of an image URL.</summary>
    private static bool IsTokenUriRoad(Download d) => d.Details is { ImageUrl: null, TokenUri: not null };

    /// <summary>
    /// On the download's worker: follows the token_uri, stores the picture it leads to (a GIF with
    /// its twin) and the details it found. A metadata fetch that fails is a failed download and
    /// spares the collection from pruning, as a failed page does.
    /// </summary>
    private async Task<DownloadOutcome> FromTokenUri(Download d, FetchGuard guard, int timeoutSeconds, Action requestDone, CancellationToken stopping)
    {
        string p = d.Path;
        var fetch = new TokenFetch(d.Details!, (url, kind) => Parts.UrlConversion.Fetch(url, d.Refresh, kind, timeoutSeconds, MaxImageBytes));
        try
        {
            await fetch.Completion.WaitAsync(stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Closing, or the token's owner or collection was deleted.
        }
        // The metadata and the picture are in: the slot frees while the picture is decoded and stored.
        requestDone();
        if (!fetch.IsDone || !fetch.Success)
        {
            bool metadata = !fetch.IsDone || fetch.MetadataFailed;
            string error = fetch.IsDone ? fetch.Error : "the app is closing";
            Parts.Log.Error((metadata ? "Failed to fetch metadata: " : "Failed to fetch image: ") + error + " : " + d.Contract + " : " + p);
            return new DownloadOutcome(p, metadata ? DownloadResult.MetadataFailed : DownloadResult.Failed);
        }
        var stored = StorePicture(d, fetch.Picture, stopping);
        if (!stored.Stored)
        {
            Parts.Log.Error("Failed to fetch image: " + stored.Error + " : " + d.Contract + " : " + p);
            return new DownloadOutcome(p, DownloadResult.Failed, stored.StoreError);
        }
        // The details came with this picture: they replace whatever an earlier download left.
        string? storeError = stored.StoreError ?? SaveDetails(d with { Details = fetch.Details }, stored: true, replace: true);
        return new DownloadOutcome(stored.Gif ? GifTwinPath(p) : p, DownloadResult.Saved, storeError);
    }

    /// <summary>
    /// Writes the token's details beside its stored picture, once per picture: a refresh of
    /// cached tokens writes nothing, and a picture cached before its details gets them now,
    /// without a request. Returns the store's refusal, if any.
    /// </summary>
    private static string? SaveDetails(Download d, bool stored, bool replace)
    {
        if (!stored || d.Details is not { } details || (!replace && File.Exists(TokenDetailsFile.PathOf(d.Path))))
        {
            return null;
        }
        try
        {
            TokenDetailsFile.Write(d.Path, details);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
