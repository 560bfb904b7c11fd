using System.Text.Json;

namespace Vitrine;

/// <summary>Sends smart queries through <see cref="HttpFetch"/> and sorts their answers into <see cref="QueryOutcome"/>s.</summary>
public sealed class SmartQuery(NodeUrls urls, FetchGuard guard, int timeoutSeconds)
{
    public int TimeoutSeconds { get; } = timeoutSeconds;

    public async Task<SmartAnswer> AskAsync(string contract, string queryJson, CancellationToken cancellationToken)
    {
        var fetch = HttpFetch.Get(urls.SmartQuery(contract, queryJson), guard, TimeoutSeconds);
        await fetch.Completion.WaitAsync(cancellationToken).ConfigureAwait(false);
        return Sort(fetch.Success, fetch.StatusCode, fetch.Bytes, fetch.Error);
    }

    /// <summary>
    /// A 200 with a "data" member is an answer; a 200 that is something else (a web page) is a
    /// refusal, and so is wasmd's own no: a gRPC error body with code 2 (the contract's error),
    /// 3 (a bad query) or 5 (no such contract). Anything else, a busy or broken node among it
    /// (codes 4, 8, 13, 14, a proxy's page), failed and may be asked again.
    /// </summary>
    public static SmartAnswer Sort(bool success, int status, byte[] body, string error)
    {
        using var doc = Parse(body);
        var root = doc?.RootElement;
        if (success)
        {
            if (root is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty("data", out var data))
            {
                return new SmartAnswer(QueryOutcome.Answered, data.Clone(), "", body.Length);
            }
            return new SmartAnswer(QueryOutcome.Refused, default, "the answer is not a contract's answer", body.Length);
        }
        if (status is 400 or 404 or 500 && root is { ValueKind: JsonValueKind.Object } e
            && e.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out int c) && c is 2 or 3 or 5)
        {
            string message = e.TryGetProperty("message", out var m) && ChainReader.Text(m) is { } text ? text : error;
            return new SmartAnswer(QueryOutcome.Refused, default, message, body.Length);
        }
        return new SmartAnswer(QueryOutcome.Failed, default, error, body.Length);
    }

    private static JsonDocument? Parse(byte[] body)
    {
        if (body.Length == 0)
        {
            return null;
        }
        try
        {
            return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
