using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// One HTTP GET in flight. Yield it from a routine; once done, read <see cref="Success"/> and the
/// body on the app thread. Success means the answer arrived within the time-out with a status
/// below 400 and a body within the size limit. Every hop of every request passes a
/// <see cref="FetchGuard"/> (redirects are followed here, at most five), so a stranger's URL
/// cannot reach the user's machine or network.
/// </summary>
public sealed class HttpFetch : IPending
{
    /// <summary>Largest body read by default; bigger answers fail instead of filling memory.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private static readonly HttpClient s_client = CreateClient();

    /// <summary>Set on a request whose connection must reach public addresses only.</summary>
    private static readonly HttpRequestOptionsKey<bool> s_publicOnly = new("Vitrine.PublicOnly");

    private const string RefusedPrefix = "refused: ";

    private readonly Task _task;

    private HttpFetch(string url, int timeoutSeconds, long maxBytes, FetchGuard guard)
    {
        Url = url;
        _task = Run(url, timeoutSeconds, maxBytes, guard);
    }

    public string Url { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>Completes when the request has ended, successfully or not.</summary>
    public Task Completion => _task;

    public bool Success { get; private set; }

    public int StatusCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Error { get; private set; } = "";

    /// <summary>True when the request failed because its time-out ran out.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>
    /// True when the host could not be reached at all: the connection was refused, the name not
    /// found, or the time-out ran out before any answer. An answer of any status is not.
    /// </summary>
    public bool Unreachable { get; private set; }

    /// <summary>How long the host asked to be left alone (its Retry-After), when it did.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Starts a GET of <paramref name="url"/>, guarded by <paramref name="guard"/>.</summary>
    public static HttpFetch Get(string url, FetchGuard guard, int timeoutSeconds, long maxBytes = DefaultMaxBytes) =>
        new(url, timeoutSeconds, maxBytes, guard);

    private static HttpClient CreateClient()
    {
        var client = new HttpClient(CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vitrine", "0.1"));
        return client;
    }

    /// <summary>
    /// The connection pool: connections kept alive and reused between requests, and over https
    /// HTTP/2 when the host offers it, more connections opened once one's streams are all taken.
    /// </summary>
    internal static SocketsHttpHandler CreateHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AllowAutoRedirect = false,
        EnableMultipleHttp2Connections = true,
        ConnectCallback = Connect,
    };

    /// <summary>
    /// A GET that asks for HTTP/1.1 or higher: over TLS the host's offer (ALPN) decides whether it
    /// goes as HTTP/2; plain http stays HTTP/1.1, as no host can offer more there.
    /// </summary>
    internal static HttpRequestMessage NewRequest(Uri uri) => new(HttpMethod.Get, uri)
    {
        Version = HttpVersion.Version11,
        VersionPolicy = HttpVersionPolicy.RequestVersionOrHigher,
    };

    /// <summary>
    /// Connects to the first reachable address of the host; for a guarded request only public ones,
    /// checked on the addresses actually dialled, so a name that resolves anew cannot slip past.
    /// </summary>
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var addresses = await FetchGuard.Resolve(context.DnsEndPoint.Host, cancellationToken).ConfigureAwait(false);
        // Through a proxy the host dialled is the proxy's, the user's own choice; the target was checked before sending.
        bool viaProxy = !string.Equals(context.DnsEndPoint.Host.Trim('[', ']'), context.InitialRequestMessage.RequestUri?.IdnHost.Trim('[', ']'), StringComparison.OrdinalIgnoreCase);
        if (!viaProxy && context.InitialRequestMessage.Options.TryGetValue(s_publicOnly, out bool publicOnly) && publicOnly)
        {
            addresses = addresses.Where(FetchGuard.IsPublic).ToArray();
            if (addresses.Length == 0)
            {
                throw new HttpRequestException($"{RefusedPrefix}{context.DnsEndPoint.Host} is on this machine or its network");
            }
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(addresses, context.DnsEndPoint.Port, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends the GET, following redirects through the guard; the final answer, or null with <see cref="Error"/> set.</summary>
    private async Task<HttpResponseMessage?> Send(string url, FetchGuard guard, CancellationToken cancellationToken)
    {
        var uri = new Uri(url, UriKind.Absolute);
        for (int hop = 0; ; hop++)
        {
            if (await guard.RefusalAsync(uri, cancellationToken).ConfigureAwait(false) is { } refusal)
            {
                Error = $"refused: {refusal} ({uri.AbsoluteUri})";
                return null;
            }
            using var request = NewRequest(uri);
            request.Options.Set(s_publicOnly, !guard.IsTrusted(uri));
            var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return response;
            }
            response.Dispose();
            if (hop >= FetchGuard.MaxRedirects)
            {
                Error = $"more than {FetchGuard.MaxRedirects} redirects ({url})";
                return null;
            }
            uri = location.IsAbsoluteUri ? location : new Uri(uri, location);
        }
    }

    private async Task Run(string url, int timeoutSeconds, long maxBytes, FetchGuard guard)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        try
        {
            using var response = await Send(url, guard, cts.Token).ConfigureAwait(false);
            if (response == null)
            {
                return;
            }
            StatusCode = (int)response.StatusCode;
            RetryAfter = RetryAfterOf(response);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                Error = $"{url}: the answer is {declared} bytes, more than the {maxBytes} allowed";
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    Error = $"{url}: the answer is larger than the {maxBytes} bytes allowed";
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            Bytes = buffer.ToArray();
            if (StatusCode >= 400)
            {
                Error = $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase} ({url})";
                return;
            }
            Success = true;
        }
        catch (OperationCanceledException)
        {
            TimedOut = true;
            Unreachable = StatusCode == 0;
            Error = $"Request timeout ({url})";
        }
        // A malformed URL (for example from token metadata) is a failed request, not a crash.
        catch (Exception ex) when (ex is HttpRequestException or SocketException or IOException or InvalidOperationException or UriFormatException)
        {
            Unreachable = StatusCode == 0 && NoConnection(ex);
            Error = $"{ex.Message} ({url})";
        }
    }

    /// <summary>
    /// True when the host could not be dialled (refused, unroutable, name not found). A link that
    /// breaks once made is not, and neither is the guard's own refusal to dial a host.
    /// </summary>
    private static bool NoConnection(Exception ex)
    {
        if (ex is not HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError } and not SocketException)
        {
            return false;
        }
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is HttpRequestException && e.Message.StartsWith(RefusedPrefix, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The Retry-After of an answer as a wait: seconds, or a date against the answer's own Date (no clock of ours to disagree).</summary>
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response) => response.Headers.RetryAfter switch
    {
        { Delta: { } delta } => delta,
        { Date: { } date } when response.Headers.Date is { } sent => date - sent,
        _ => null,
    };
}
