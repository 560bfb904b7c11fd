using System.Text;
using System.Text.Json;

namespace Vitrine;

/// <summary>
/// Pure readers of node answers. Answers are untrusted: anything that is not what the reader
/// expects reads as "nothing here", never as an exception.
/// </summary>
public static class ChainReader
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };
    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Forward page reading: token records in key order until the first value that is not a JSON object.</summary>
    public static StatePage ReadStatePage(string body)
    {
        var tokens = new List<TokenRecord>();
        using var doc = Parse(body);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            return new StatePage(tokens, true, null, Malformed: true);
        }
        var root = doc.RootElement;
        string? nextKey = null;
        if (root.TryGetProperty("pagination", out var pagination) && pagination.ValueKind == JsonValueKind.Object
            && pagination.TryGetProperty("next_key", out var nk) && Text(nk) is { Length: > 0 } key)
        {
            nextKey = key;
        }
        if (!root.TryGetProperty("models", out var models) || models.ValueKind != JsonValueKind.Array)
        {
            return new StatePage(tokens, true, nextKey, Malformed: true);
        }
        if (models.GetArrayLength() == 0)
        {
            return new StatePage(tokens, true, nextKey, NoEntries: true);
        }
        foreach (var model in models.EnumerateArray())
        {
            using var value = DecodeValue(model);
            if (value == null || value.RootElement.ValueKind != JsonValueKind.Object)
            {
                return new StatePage(tokens, true, nextKey);
            }
            var obj = value.RootElement;
            if (!obj.TryGetProperty("owner", out var owner))
            {
                continue;
            }
            string stateKey = model.TryGetProperty("key", out var k) ? Text(k) ?? "" : "";
            // The picture is the one the metadata reading finds (image, image_url, or an image_data
            // data URL), so the queue and the token_uri road never disagree about it.
            var details = TokenMetadata.FromRecord(obj, stateKey);
            tokens.Add(new TokenRecord(Text(owner) ?? "", details.ImageUrl, stateKey) { Details = details });
        }
        return new StatePage(tokens, false, nextKey);
    }

    /// <summary>Name reading of a reverse page: the first object with a string "name".</summary>
    public static string? ReadCollectionName(string body)
    {
        using var doc = Parse(body);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("models", out var models) || models.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        foreach (var model in models.EnumerateArray())
        {
            using var value = DecodeValue(model);
            if (value != null && value.RootElement.ValueKind == JsonValueKind.Object
                && value.RootElement.TryGetProperty("name", out var name) && Text(name) is { } text)
            {
                return text;
            }
        }
        return null;
    }

    /// <summary>The "txs" array of an FCD answer, newest first, as a detached copy; empty when missing.</summary>
    public static List<JsonElement> ReadTransactions(string body)
    {
        using var doc = Parse(body);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("txs", out var txs) || txs.ValueKind != JsonValueKind.Array)
        {
            return new List<JsonElement>();
        }
        return txs.EnumerateArray().Select(t => t.Clone()).ToList();
    }

    /// <summary>The "txhash" of a transaction, or null.</summary>
    public static string? TxHash(JsonElement tx) =>
        tx.ValueKind == JsonValueKind.Object && tx.TryGetProperty("txhash", out var h) ? Text(h) : null;

    /// <summary>
    /// Touched addresses of one transaction: the "value" texts holding "terra1" among the attributes
    /// of the last event of each log entry of its "raw_log" (one entry per message, so a second
    /// message's collection counts too); of a broken entry, what was found before the break.
    /// </summary>
    public static List<string> TouchedAddresses(JsonElement tx)
    {
        var found = new List<string>();
        if (tx.ValueKind != JsonValueKind.Object || !tx.TryGetProperty("raw_log", out var raw) || Text(raw) is not { } rawLog)
        {
            return found;
        }
        using var log = Parse(rawLog);
        if (log == null || log.RootElement.ValueKind != JsonValueKind.Array)
        {
            return found;
        }
        foreach (var message in log.RootElement.EnumerateArray())
        {
            ReadLastEvent(message, found);
        }
        return found;
    }

    private static void ReadLastEvent(JsonElement message, List<string> found)
    {
        if (message.ValueKind != JsonValueKind.Object || !message.TryGetProperty("events", out var events)
            || events.ValueKind != JsonValueKind.Array || events.GetArrayLength() == 0)
        {
            return;
        }
        var last = events[events.GetArrayLength() - 1];
        if (last.ValueKind != JsonValueKind.Object || !last.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var attribute in attributes.EnumerateArray())
        {
            if (attribute.ValueKind != JsonValueKind.Object || !attribute.TryGetProperty("value", out var v) || Text(v) is not { } text)
            {
                return;
            }
            if (text.Contains("terra1", StringComparison.Ordinal) && !found.Contains(text))
            {
                found.Add(text);
            }
        }
    }

    private static JsonDocument? DecodeValue(JsonElement model)
    {
        if (model.ValueKind != JsonValueKind.Object || !model.TryGetProperty("value", out var v) || Text(v) is not { } base64)
        {
            return null;
        }
        try
        {
            byte[] bytes = Convert.FromBase64String(base64);
            return Parse(s_strictUtf8.GetString(bytes));
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The string value of an element, or null when it is no string or holds an escape .NET cannot
    /// turn into text (a lone surrogate such as "\udc00"): text the app cannot use counts as absent.
    /// </summary>
    public static string? Text(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static JsonDocument? Parse(string text)
    {
        try
        {
            // A byte-order mark some writers put first is no part of the JSON.
            return JsonDocument.Parse(text.StartsWith('\uFEFF') ? text.AsMemory(1) : text.AsMemory(), s_options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
