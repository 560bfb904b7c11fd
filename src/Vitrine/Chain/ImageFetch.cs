using Vitrine.Engine;

namespace Vitrine;

/// <summary>A download that may try several URLs; yield it from a routine.</summary>
public sealed class ImageFetch : IPending
{
    private readonly Task _task;

    /// <summary>A fetch of URLs as given: gateway forms when <paramref name="imageUrl"/> is ipfs://, else the stranger's own.</summary>
    public ImageFetch(string imageUrl, List<string> candidates, FetchGuard guard, int timeoutSeconds, long maxBytes)
        : this(imageUrl, candidates.Select(u => new FetchCandidate(u, NodeUrls.IsIpfs(imageUrl) ? u : null)).ToList(), guard, timeoutSeconds, maxBytes, BodyKind.Any, null, 0)
    {
    }

    public ImageFetch(string imageUrl, IReadOnlyList<FetchCandidate> candidates, FetchGuard guard, int timeoutSeconds, long maxBytes, BodyKind kind, GatewayTimeouts? gateways, int refresh)
    {
        _task = Run(imageUrl, candidates, guard, timeoutSeconds, maxBytes, kind, gateways, refresh);
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>Completes when every candidate has been tried or one answered.</summary>
    public Task Completion => _task;

    public bool Success { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Error { get; private set; } = "";

    /// <summary>The first request sent (null when none was): the download queue learns from it about its host.</summary>
    public HttpFetch? FirstRequest { get; private set; }

    /// <summary>
    /// The time-out of one of several gateways: a third of the whole, so a gateway that hangs
    /// leaves time for the next ones within what a single request would have had.
    /// </summary>
    public static int GatewayTimeout(int timeoutSeconds) => Math.Max(1, timeoutSeconds / 3);

    private async Task Run(string imageUrl, IReadOnlyList<FetchCandidate> candidates, FetchGuard guard, int timeoutSeconds, long maxBytes, BodyKind kind, GatewayTimeouts? gateways, int refresh)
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
            Error = NodeUrls.IsIpfs(imageUrl)
                ? $"the IPFS path is not allowed (empty, \".\", \"..\", a backslash or an encoded slash): {imageUrl}"
                : $"the image URL is not http, https or ipfs: {imageUrl}";
            return;
        }
        var errors = new List<string>();
        var order = gateways?.Order(refresh, candidates) ?? candidates.ToList();
        // A lone gateway has none to fall back to: it keeps the whole time-out.
        int perGateway = candidates.Count(c => c.Gateway != null) > 1 ? GatewayTimeout(timeoutSeconds) : timeoutSeconds;
        foreach (var candidate in order)
        {
            bool gateway = candidate.Gateway != null;
            // The configured gateways are exempt for the gateway forms the app built, never for a stranger's URL.
            var request = HttpFetch.Get(candidate.Url, gateway ? guard : guard.ForStrangers, gateway ? perGateway : timeoutSeconds, maxBytes);
            FirstRequest ??= request;
            await request.Completion.ConfigureAwait(false);
            if (request.Success && (!gateway || IsKind(request.Bytes, kind)))
            {
                Success = true;
                Bytes = request.Bytes;
                return;
            }
            if (request.TimedOut && gateway && gateways != null)
            {
                gateways.TimedOut(refresh, candidate.Gateway!);
            }
            errors.Add(request.Success ? $"the gateway's answer is not {KindText(kind)} ({candidate.Url})" : request.Error);
        }
        Error = string.Join(" ; ", errors);
    }

    /// <summary>True when the body is what was asked for; an error page served with 200 is not.</summary>
    public static bool IsKind(byte[] bytes, BodyKind kind) => kind switch
    {
        BodyKind.Picture => TokenFetch.IsPicture(bytes),
        BodyKind.Metadata => LooksLikeJsonObject(bytes) || TokenFetch.IsPicture(bytes),
        _ => true,
    };

    private static string KindText(BodyKind kind) => kind == BodyKind.Metadata ? "token metadata or a picture" : "a picture";

    private static bool LooksLikeJsonObject(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        foreach (var b in span)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                continue;
            }
            return b == (byte)'{';
        }
        return false;
    }
}
