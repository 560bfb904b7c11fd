using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Turns an image URL found on the chain into the URLs to fetch: http and https as they are,
/// "ipfs://CID/path" through each IPFS gateway in turn (<see cref="NodeUrls.ImageCandidates"/>), "data:" URLs read in place.
/// </summary>
public sealed class UrlConversion : AppComponent
{

    /// <summary>Fetches the image's bytes, trying the next gateway when one fails.</summary>
    public ImageFetch Fetch(string imageUrl, int timeoutSeconds, long maxBytes) =>
        new(imageUrl, Parts.NodeUrls.ImageCandidates(imageUrl), Parts.FetchGuard, timeoutSeconds, maxBytes);
}

/// <summary>A download that may try several URLs; yield it from a routine.</summary>
public sealed class ImageFetch : IPending
{
    private readonly Task _task;

    public ImageFetch(string imageUrl, List<string> candidates, FetchGuard guard, int timeoutSeconds, long maxBytes)
    {
        _task = Run(imageUrl, candidates, guard, timeoutSeconds, maxBytes);
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>Completes when every candidate has been tried or one answered.</summary>
    public Task Completion => _task;

    public bool Success { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Error { get; private set; } = "";

    /// <summary>The request to the first candidate, whose host the download queue counts it against; null when none was sent.</summary>
    public HttpFetch? FirstRequest { get; private set; }

    private async Task Run(string imageUrl, List<string> candidates, FetchGuard guard, int timeoutSeconds, long maxBytes)
    {
        if (DataUrl.IsDataUrl(imageUrl))
        {
            // The content is in the URL itself: nothing is requested.
            var (content, error) = DataUrl.Decode(imageUrl, maxBytes);
            Success = content != null;
            Bytes = content?.Bytes ?? [];
            Error = error;
            return;
        }
        if (candidates.Count == 0)
        {
            Error = $"the image URL is not http, https or ipfs: {imageUrl}";
            return;
        }
        var errors = new List<string>();
        foreach (var url in candidates)
        {
            var request = HttpFetch.Get(url, guard, timeoutSeconds, maxBytes);
            FirstRequest ??= request;
            await request.Completion.ConfigureAwait(false);
            if (request.Success)
            {
                Success = true;
                Bytes = request.Bytes;
                return;
            }
            errors.Add(request.Error);
        }
        Error = string.Join(" ; ", errors);
    }
}
