using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// One HTTP GET in flight. Yield it from a routine; once done, read <see cref="Success"/> and the
/// body on the app thread. Success means the answer arrived within the time-out with a status
/// below 400 and a body within the size limit.
/// </summary>
public sealed class WebRequest : IPending
{
    /// <summary>Largest body read by default; bigger answers fail instead of filling memory.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private static readonly HttpClient s_client = CreateClient();
    private readonly Task _task;

    private WebRequest(string url, int timeoutSeconds, long maxBytes)
    {
        Url = url;
        _task = Run(url, timeoutSeconds, maxBytes);
    }

    public string Url { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>Completes when the request has ended, successfully or not.</summary>
    public Task Completion => _task;

    public bool Success { get; private set; }

    public int StatusCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Error { get; private set; } = "";

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url, int timeoutSeconds, long maxBytes = DefaultMaxBytes) => new(url, timeoutSeconds, maxBytes);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Hosts named by token metadata may bounce a request around; five hops are plenty.
            MaxAutomaticRedirections = 5,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vitrine", "0.1"));
        return client;
    }

    private async Task Run(string url, int timeoutSeconds, long maxBytes)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        try
        {
            using var response = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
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
                Error = $"HTTP/1.1 {StatusCode} {response.ReasonPhrase} ({url})";
                return;
            }
            Success = true;
        }
        catch (OperationCanceledException)
        {
            Error = $"Request timeout ({url})";
        }
        catch (HttpRequestException ex)
        {
            Error = $"{ex.Message} ({url})";
        }
        catch (IOException ex)
        {
            Error = $"{ex.Message} ({url})";
        }
        catch (InvalidOperationException ex)
        {
            // A malformed URL (for example from token metadata) is a failed request, not a crash.
            Error = $"{ex.Message} ({url})";
        }
        catch (UriFormatException ex)
        {
            Error = $"{ex.Message} ({url})";
        }
    }
}
