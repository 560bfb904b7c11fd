namespace Vitrine;

/// <summary>
/// What a failed node request tells the user: what failed and what to do about it. A 404 is the
/// node's answer about the address; every other failure is about reaching the node.
/// </summary>
public static class FetchNotice
{
    public const string NotOnChain = "This address is not on the chain";

    public const string CannotReach = "Cannot reach the node at ";

    /// <summary>True for a notice this class wrote.</summary>
    public static bool IsFetchFailure(string notice) => notice == NotOnChain || notice.StartsWith(CannotReach, StringComparison.Ordinal);

    /// <summary>The notice for a finished request that did not succeed.</summary>
    public static string For(HttpFetch request, int timeoutSeconds) =>
        For(request.Url, request.StatusCode, request.TimedOut, request.Error, timeoutSeconds);

    public static string For(string url, int statusCode, bool timedOut, string error, int timeoutSeconds)
    {
        if (statusCode == 404)
        {
            return NotOnChain;
        }
        string host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : url;
        return $"{CannotReach}{host}: {Reason(statusCode, timedOut, error, timeoutSeconds)} — check the connection or the node setting";
    }

    private static string Reason(int statusCode, bool timedOut, string error, int timeoutSeconds)
    {
        if (timedOut)
        {
            return $"no answer in {timeoutSeconds} s";
        }
        if (statusCode >= 400)
        {
            return $"it answered {statusCode}";
        }
        // The socket's own words, as .NET gives them on Linux, Windows and macOS.
        if (Has(error, "connection refused") || Has(error, "actively refused"))
        {
            return "connection refused";
        }
        if (Has(error, "name or service not known") || Has(error, "no such host") || Has(error, "nodename nor servname")
            || Has(error, "name does not resolve") || Has(error, "temporary failure in name resolution") || Has(error, "no address associated"))
        {
            return "name not found";
        }
        if (Has(error, "timed out"))
        {
            return $"no answer in {timeoutSeconds} s";
        }
        return "the connection failed";
    }

    private static bool Has(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);
}
