using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vitrine;

/// <summary>
/// Reads a collection's token records by either road and chooses between them. The smart road
/// gives the same <see cref="TokenRecord"/> (owner, image, state key, details) that
/// <see cref="ChainReader.ReadStatePage"/> gives, but only for the registered owners' tokens.
/// </summary>
public sealed class CollectionRoads
{
    public const int TokensPageLimit = 100;
    public const int StatePageSize = 100;
    public const int ParallelQueries = 8;

    /// <summary>A bound on pages of one walk or one owner's token list, against a node that never ends them.</summary>
    public const int MaxPages = 2000;

    /// <summary>The hex state key prefix of the cw721 "tokens" map (a length-prefixed namespace).</summary>
    private const string TokensKeyPrefix = "0006746F6B656E73";

    private readonly NodeUrls _urls;
    private readonly FetchGuard _guard;
    private readonly SmartQuery _query;

    public CollectionRoads(NodeUrls urls, FetchGuard guard, int timeoutSeconds = CollectionDiscovery.DefaultTimeoutSeconds)
    {
        _urls = urls;
        _guard = guard;
        _query = new SmartQuery(urls, guard, timeoutSeconds);
    }

    public static CollectionRoads For(AppParts parts) => new(parts.NodeUrls, parts.FetchGuard);

    /// <summary>
    /// The road with fewer requests. The state walk costs about one page per 100 tokens of the
    /// whole collection; the smart road one tokens page per owner and one info per token not
    /// cached. A contract that does not answer num_tokens gets the state walk, and so does one
    /// small enough that the owners' lists alone would cost as much.
    /// </summary>
    public async Task<RoadChoice> ChooseAsync(string contract, IReadOnlyList<string> owners, IReadOnlySet<string>? cachedIds,
        CancellationToken cancellationToken)
    {
        var count = await _query.AskAsync(contract, """{"num_tokens":{}}""", cancellationToken).ConfigureAwait(false);
        int requests = 1;
        long bytes = count.Bytes;
        if (count.Outcome != QueryOutcome.Answered || ReadCount(count.Data) is not { } n)
        {
            return new RoadChoice(RefreshRoad.StateWalk, null, 0, null, requests, bytes);
        }
        // Token records come first in the state; the page that shows their end may be one more.
        int statePages = (int)Math.Min(int.MaxValue, n / StatePageSize + 1);
        if (owners.Count >= statePages)
        {
            return new RoadChoice(RefreshRoad.StateWalk, n, statePages, null, requests, bytes);
        }
        var holdings = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        int heldSoFar = 0;
        foreach (var owner in owners)
        {
            // Once the owners hold as many tokens as the state has pages, the walk is the cheaper road: stop asking.
            // (With a cache, held tokens may cost nothing: their lists are read whole.)
            var (ids, ok, r, b) = await OwnerTokens(contract, owner, cancellationToken, cachedIds == null ? statePages - heldSoFar : int.MaxValue).ConfigureAwait(false);
            requests += r;
            bytes += b;
            heldSoFar += ids.Count;
            if (!ok || cachedIds == null && heldSoFar >= statePages)
            {
                return new RoadChoice(RefreshRoad.StateWalk, n, statePages, null, requests, bytes);
            }
            holdings[owner] = ids;
        }
        int infos = holdings.Values.SelectMany(ids => ids).Count(id => cachedIds == null || !cachedIds.Contains(id));
        var road = infos < statePages ? RefreshRoad.Smart : RefreshRoad.StateWalk;
        return new RoadChoice(road, n, statePages, holdings, requests, bytes);
    }

    /// <summary>
    /// The smart road: each owner's token ids (from <paramref name="choice"/> when it holds them),
    /// then all_nft_info per token (nft_info when that is refused), <see cref="ParallelQueries"/> at
    /// once. A token in <paramref name="cached"/> keeps its record and costs nothing.
    /// </summary>
    public async Task<RoadReading> ReadSmartAsync(string contract, IReadOnlyList<string> owners, RoadChoice? choice,
        IReadOnlyDictionary<string, TokenRecord>? cached, CancellationToken cancellationToken)
    {
        int requests = 0;
        long bytes = 0;
        var held = new List<(string Owner, string Id)>();
        foreach (var owner in owners)
        {
            IReadOnlyList<string> ids;
            if (choice?.Holdings != null && choice.Holdings.TryGetValue(owner, out var known))
            {
                ids = known;
            }
            else
            {
                var (list, ok, r, b) = await OwnerTokens(contract, owner, cancellationToken).ConfigureAwait(false);
                requests += r;
                bytes += b;
                if (!ok)
                {
                    return new RoadReading([], false, $"the token list of {owner} could not be read", requests, bytes);
                }
                ids = list;
            }
            held.AddRange(ids.Select(id => (owner, id)));
        }

        var records = new TokenRecord?[held.Count];
        string? error = null;
        using var gate = new SemaphoreSlim(ParallelQueries);
        var tasks = held.Select(async (token, i) =>
        {
            if (cached != null && cached.TryGetValue(token.Id, out var keep))
            {
                records[i] = keep;
                return;
            }
            await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                var (record, r, b, e) = await TokenInfo(contract, token.Owner, token.Id, cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref requests, r);
                Interlocked.Add(ref bytes, b);
                records[i] = record;
                if (e != null)
                {
                    Interlocked.CompareExchange(ref error, e, null);
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(tasks).ConfigureAwait(false);
        var tokens = records.Where(r => r != null).Select(r => r!.Value).ToList();
        return new RoadReading(tokens, error == null, error, requests, bytes);
    }

    /// <summary>The state walk: first page, then next_key to next_key, until the token records end.</summary>
    public async Task<RoadReading> WalkStateAsync(string contract, CancellationToken cancellationToken)
    {
        var tokens = new List<TokenRecord>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int requests = 0;
        long bytes = 0;
        string url = _urls.FirstStatePage(contract);
        while (requests < MaxPages)
        {
            var fetch = HttpFetch.Get(url, _guard, _query.TimeoutSeconds);
            await fetch.Completion.WaitAsync(cancellationToken).ConfigureAwait(false);
            requests++;
            bytes += fetch.Bytes.Length;
            if (!fetch.Success)
            {
                return new RoadReading(tokens, false, fetch.Error, requests, bytes);
            }
            var page = ChainReader.ReadStatePage(fetch.Text);
            tokens.AddRange(page.Tokens);
            if (page.EndOfTokens || page.NextKey == null || !seen.Add(page.NextKey))
            {
                return new RoadReading(tokens, !page.Malformed, page.Malformed ? "the answer is not a state page" : null, requests, bytes);
            }
            url = _urls.FurtherStatePage(contract, page.NextKey);
        }
        return new RoadReading(tokens, false, $"more than {MaxPages} state pages", requests, bytes);
    }

    /// <summary>The state key the token's record has, in the hex the node gives: what the walk's records carry as <see cref="TokenRecord.Key"/>.</summary>
    public static string TokenStateKey(string tokenId) => TokensKeyPrefix + Convert.ToHexString(Encoding.UTF8.GetBytes(tokenId));

    /// <param name="enough">Stop once this many ids are known (the choice is made by then); the list is then not whole.</param>
    private async Task<(List<string> Ids, bool Ok, int Requests, long Bytes)> OwnerTokens(string contract, string owner, CancellationToken cancellationToken, int enough = int.MaxValue)
    {
        var ids = new List<string>();
        int requests = 0;
        long bytes = 0;
        string? after = null;
        while (requests < MaxPages)
        {
            var answer = await _query.AskAsync(contract, CollectionDiscovery.TokensQuery(owner, after, TokensPageLimit), cancellationToken).ConfigureAwait(false);
            requests++;
            bytes += answer.Bytes;
            if (answer.Outcome != QueryOutcome.Answered
                || answer.Data.ValueKind != JsonValueKind.Object || !answer.Data.TryGetProperty("tokens", out _))
            {
                return (ids, false, requests, bytes);
            }
            var page = CollectionDiscovery.TokenIds(answer.Data);
            // A page that does not move past its start would repeat for ever.
            if (after != null && page.Count > 0 && page[^1] == after)
            {
                return (ids, true, requests, bytes);
            }
            ids.AddRange(page);
            if (page.Count < TokensPageLimit || ids.Count >= enough)
            {
                return (ids, true, requests, bytes);
            }
            after = page[^1];
        }
        return (ids, false, requests, bytes);
    }

    private async Task<(TokenRecord? Record, int Requests, long Bytes, string? Error)> TokenInfo(string contract, string owner, string id,
        CancellationToken cancellationToken)
    {
        string idJson = JsonSerializer.Serialize(id);
        var all = await _query.AskAsync(contract, "{\"all_nft_info\":{\"token_id\":" + idJson + "}}", cancellationToken).ConfigureAwait(false);
        if (all.Outcome == QueryOutcome.Answered && all.Data.ValueKind == JsonValueKind.Object
            && all.Data.TryGetProperty("info", out var info))
        {
            string holder = all.Data.TryGetProperty("access", out var access) && access.ValueKind == JsonValueKind.Object
                && access.TryGetProperty("owner", out var o) && ChainReader.Text(o) is { } text ? text : owner;
            return (Record(holder, id, info), 1, all.Bytes, null);
        }
        if (all.Outcome == QueryOutcome.Failed)
        {
            return (null, 1, all.Bytes, all.Error);
        }
        // A contract without all_nft_info: the owner is the one whose list named the token.
        var plain = await _query.AskAsync(contract, "{\"nft_info\":{\"token_id\":" + idJson + "}}", cancellationToken).ConfigureAwait(false);
        if (plain.Outcome == QueryOutcome.Answered)
        {
            return (Record(owner, id, plain.Data), 2, all.Bytes + plain.Bytes, null);
        }
        return (null, 2, all.Bytes + plain.Bytes, $"token {id}: {plain.Error}");
    }

    /// <summary>The record the state holds for the token, rebuilt from the info answer, and read as the walk reads it.</summary>
    private static TokenRecord Record(string owner, string id, JsonElement info)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("owner", owner);
            if (info.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in info.EnumerateObject())
                {
                    if (member.Name is "token_uri" or "extension")
                    {
                        member.WriteTo(w);
                    }
                }
            }
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        string key = TokenStateKey(id);
        var details = TokenMetadata.FromRecord(doc.RootElement, key);
        return new TokenRecord(owner, details.ImageUrl, key) { Details = details };
    }

    private static long? ReadCount(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("count", out var c))
        {
            return null;
        }
        if (c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out long n) && n >= 0)
        {
            return n;
        }
        return ChainReader.Text(c) is { } text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) ? n : null;
    }
}
