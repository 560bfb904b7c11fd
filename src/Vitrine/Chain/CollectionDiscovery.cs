using System.Globalization;
using System.Text.Json;

namespace Vitrine;

/// <summary>
/// Finds the cw721 collections an owner holds from the chain itself: it walks the owner's
/// FCD history (newest first, bounded, stopping where the previous discovery stopped), takes
/// every contract whose cw721 action named the owner, adds the known collections, and asks
/// each candidate not yet registered whether the owner holds a token of it. Runs off the app
/// thread; only its own file in the store is written.
/// </summary>
public sealed class CollectionDiscovery
{
    public const int PageLimit = 100;
    public const int MaxPages = 200;
    public const int MaxTransactions = 10_000;
    public const int ParallelChecks = 8;
    public const int DefaultTimeoutSeconds = 30;

    public const string NoneFoundNotice = "No NFT collections found for this wallet";
    public const string HistoryFailedNotice = "Could not read the wallet's history: ";

    private readonly NodeUrls _urls;
    private readonly FetchGuard _guard;
    private readonly Func<string, string> _markerPath;
    private readonly IReadOnlyList<string> _known;
    private readonly SmartQuery _query;
    private int _pages;
    private int _checked;
    private int _candidates;

    /// <param name="markerPath">The file that keeps, per owner, the newest transaction read and the candidates still to ask.</param>
    /// <param name="known">Collections asked about for every owner, besides those of the history.</param>
    public CollectionDiscovery(NodeUrls urls, FetchGuard guard, Func<string, string> markerPath, IReadOnlyList<string> known,
        int timeoutSeconds = DefaultTimeoutSeconds)
    {
        _urls = urls;
        _guard = guard;
        _markerPath = markerPath;
        _known = known;
        _query = new SmartQuery(urls, guard, timeoutSeconds);
    }

    /// <summary>Where unanswered checks and unreadable markers are reported.</summary>
    public required Log Log { get; init; }

    /// <summary>The most transactions one walk reads (<see cref="MaxTransactions"/>; smaller in tests).</summary>
    public int TransactionBound { get; init; } = MaxTransactions;

    /// <summary>The most history pages one walk asks for (<see cref="MaxPages"/>).</summary>
    public int PageBound { get; init; } = MaxPages;

    /// <summary>A discovery with the app's nodes, fetch guard, store and known collections.</summary>
    public static CollectionDiscovery For(AppParts parts) =>
        new(parts.NodeUrls, parts.FetchGuard, parts.StorePaths.DiscoveredFilePath, KnownCollections.For(parts.Settings)) { Log = parts.Log };

    /// <summary>What the running discovery is doing, for the progress line; safe to read from any thread.</summary>
    public string ProgressText
    {
        get
        {
            int candidates = Volatile.Read(ref _candidates);
            return candidates == 0
                ? $"Reading the wallet's history: page {Volatile.Read(ref _pages) + 1}"
                : $"Asking {candidates} collections: {Volatile.Read(ref _checked)} done";
        }
    }

    /// <param name="knownToo">Also ask the known collections (a watcher's run reads only the new history).</param>
    public async Task<DiscoveryResult> RunAsync(string owner, IReadOnlyCollection<string> registered, CancellationToken cancellationToken, bool knownToo = true)
    {
        Volatile.Write(ref _pages, 0);
        Volatile.Write(ref _checked, 0);
        Volatile.Write(ref _candidates, 0);
        var marker = ReadMarker(owner);
        var candidates = new List<string>();
        void Add(string contract)
        {
            if (!candidates.Contains(contract) && !registered.Contains(contract))
            {
                candidates.Add(contract);
            }
        }

        var walk = await WalkHistory(owner, marker.Newest, cancellationToken).ConfigureAwait(false);
        walk.Contracts.ForEach(Add);
        marker.Unchecked.ForEach(Add);
        foreach (var known in knownToo ? _known : [])
        {
            Add(known);
        }

        Volatile.Write(ref _candidates, candidates.Count);
        var outcomes = await CheckAll(owner, candidates, cancellationToken).ConfigureAwait(false);
        var held = candidates.Where((_, i) => outcomes[i] == Check.Held).ToList();
        var pending = candidates.Where((_, i) => outcomes[i] == Check.Failed).ToList();

        // A walk that failed midway has not read what lies between its stop and the last marker: keep the old one.
        string? newest = walk.Error == null ? walk.Newest ?? marker.Newest : marker.Newest;
        WriteMarker(owner, newest, pending);
        return new DiscoveryResult(held, Notice(held.Count, walk.Error, pending.Count), walk.Error, walk.Transactions, walk.Pages, pending);
    }

    /// <summary>The notice for a finished discovery.</summary>
    public static string Notice(int found, string? historyError, int pending)
    {
        string text = historyError != null
            ? HistoryFailedNotice + historyError + (found > 0 ? "; " + Found(found).ToLowerInvariant() : "")
            : found > 0 ? Found(found) : NoneFoundNotice;
        return pending > 0 ? text + $" ({pending} did not answer and will be asked again)" : text;
    }

    private static string Found(int n) => n == 1 ? "Found 1 collection" : $"Found {n.ToString(CultureInfo.InvariantCulture)} collections";

    private sealed record Walk(List<string> Contracts, string? Newest, string? Error, int Transactions, int Pages);

    private async Task<Walk> WalkHistory(string owner, string? stopAt, CancellationToken cancellationToken)
    {
        var contracts = new List<string>();
        string? newest = null;
        int transactions = 0;
        int pages = 0;
        long? offset = null;
        while (pages < PageBound && transactions < TransactionBound)
        {
            string url = offset is { } o ? _urls.AccountTransactions(owner, PageLimit, o) : _urls.AccountTransactions(owner, PageLimit);
            var fetch = HttpFetch.Get(url, _guard, _query.TimeoutSeconds);
            await fetch.Completion.WaitAsync(cancellationToken).ConfigureAwait(false);
            if (!fetch.Success)
            {
                Log.Warning($"Discovery: history of {owner} stopped after {pages} pages: {fetch.Error}");
                return new Walk(contracts, newest, WithoutUrl(fetch.Error, url), transactions, pages);
            }
            if (!TryReadPage(fetch.Bytes, out var txs, out long? next))
            {
                return new Walk(contracts, newest, "the answer is not a transaction list", transactions, pages);
            }
            pages++;
            Volatile.Write(ref _pages, pages);
            foreach (var tx in txs)
            {
                string? hash = ChainReader.TxHash(tx);
                if (hash != null && hash == stopAt)
                {
                    return new Walk(contracts, newest, null, transactions, pages);
                }
                newest ??= hash;
                transactions++;
                foreach (var contract in Cw721Activity.Contracts(tx, owner))
                {
                    if (!contracts.Contains(contract))
                    {
                        contracts.Add(contract);
                    }
                }
                if (transactions >= TransactionBound)
                {
                    break;
                }
            }
            // Older pages have lower ids; a "next" that does not go down would loop.
            if (next is not { } n || txs.Count == 0 || (offset is { } previous && n >= previous))
            {
                break;
            }
            offset = n;
        }
        return new Walk(contracts, newest, null, transactions, pages);
    }

    /// <summary>The error text without the request's URL at its end: the notice names what failed, the log where.</summary>
    private static string WithoutUrl(string error, string url)
    {
        string suffix = " (" + url + ")";
        return error.EndsWith(suffix, StringComparison.Ordinal) && error.Length > suffix.Length ? error[..^suffix.Length] : error;
    }

    private static bool TryReadPage(byte[] body, out List<JsonElement> txs, out long? next)
    {
        txs = [];
        next = null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("txs", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return false;
            }
            txs = list.EnumerateArray().Select(t => t.Clone()).ToList();
            if (root.TryGetProperty("next", out var n))
            {
                if (n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out long id))
                {
                    next = id;
                }
                else if (ChainReader.Text(n) is { } text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id))
                {
                    next = id;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private enum Check
    {
        Held,
        NotHeld,
        Failed,
    }

    private async Task<Check[]> CheckAll(string owner, List<string> candidates, CancellationToken cancellationToken)
    {
        var outcomes = new Check[candidates.Count];
        using var gate = new SemaphoreSlim(ParallelChecks);
        string query = TokensQuery(owner, null, 1);
        var tasks = candidates.Select(async (contract, i) =>
        {
            await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                var answer = await _query.AskAsync(contract, query, cancellationToken).ConfigureAwait(false);
                outcomes[i] = answer.Outcome switch
                {
                    QueryOutcome.Answered => TokenIds(answer.Data).Count > 0 ? Check.Held : Check.NotHeld,
                    QueryOutcome.Refused => Check.NotHeld,
                    _ => Check.Failed,
                };
                if (answer.Outcome == QueryOutcome.Failed)
                {
                    Log.Warning($"Discovery: {contract} did not answer: {answer.Error}");
                }
                Interlocked.Increment(ref _checked);
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(tasks).ConfigureAwait(false);
        return outcomes;
    }

    /// <summary>The cw721 query for an owner's token ids after <paramref name="startAfter"/>.</summary>
    public static string TokensQuery(string owner, string? startAfter, int limit)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("tokens");
            w.WriteString("owner", owner);
            if (startAfter != null)
            {
                w.WriteString("start_after", startAfter);
            }
            w.WriteNumber("limit", limit);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The ids of a tokens answer's "data"; empty for anything else.</summary>
    public static List<string> TokenIds(JsonElement data)
    {
        var ids = new List<string>();
        if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("tokens", out var tokens) && tokens.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in tokens.EnumerateArray())
            {
                if (ChainReader.Text(t) is { Length: > 0 } id)
                {
                    ids.Add(id);
                }
            }
        }
        return ids;
    }

    private sealed record Marker(string? Newest, List<string> Unchecked);

    /// <summary>Line 1: the newest transaction hash read; then the candidates still to ask. A missing or broken file is a first discovery.</summary>
    private Marker ReadMarker(string owner)
    {
        string path = _markerPath(owner);
        try
        {
            if (!File.Exists(path) || !StoreFile.IsRegular(path))
            {
                return new Marker(null, []);
            }
            var lines = File.ReadAllLines(path).Select(l => l.Trim()).ToList();
            string? newest = lines.Count > 0 && lines[0].Length is > 0 and <= 128 && lines[0].All(char.IsAsciiHexDigit) ? lines[0] : null;
            return new Marker(newest, lines.Skip(1).Where(AddressRule.IsTerraAddress).Distinct().ToList());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Discovery: {path} cannot be read ({ex.Message}); the history is read from its start");
            return new Marker(null, []);
        }
    }

    private void WriteMarker(string owner, string? newest, List<string> pending)
    {
        string path = _markerPath(owner);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, string.Join("\n", pending.Prepend(newest ?? "")) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only costs a longer walk next time.
            Log.Warning($"Discovery: {path} cannot be written ({ex.Message})");
        }
    }
}
