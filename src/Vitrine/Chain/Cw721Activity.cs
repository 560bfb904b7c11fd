using System.Text.Json;

namespace Vitrine;

/// <summary>
/// Reads the cw721 actions of an FCD transaction: which contracts moved or minted a token to or
/// from an owner. Every message's log entry is read, and every contract execution inside one
/// (the older merged raw_log puts them all into one "wasm" event, each starting with its
/// "_contract_address"). Answers are untrusted: what does not fit reads as nothing.
/// </summary>
public static class Cw721Activity
{
    /// <summary>The actions cw721 contracts (and the variants live collections use) emit when a token changes hands or is made.</summary>
    public static readonly IReadOnlySet<string> Actions = new HashSet<string>(StringComparer.Ordinal)
    {
        "mint", "mint_nft", "batch_mint", "mint_batch", "transfer_nft", "send_nft", "batch_transfer_nft",
        "batch_send_nft", "transfer_nft_batch", "send_nft_batch", "burn",
    };

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    /// <summary>The contracts whose cw721 actions in <paramref name="tx"/> name <paramref name="owner"/>, in the order they appear, each once.</summary>
    public static List<string> Contracts(JsonElement tx, string owner)
    {
        var found = new List<string>();
        foreach (var wasm in WasmEvents(tx))
        {
            ReadEvent(wasm, owner, found);
        }
        return found;
    }

    /// <summary>
    /// The "wasm" events of every message: from "raw_log" when it is the JSON log list, else from
    /// "logs" (newer nodes leave raw_log empty), else from the transaction's own "events".
    /// </summary>
    private static List<JsonElement> WasmEvents(JsonElement tx)
    {
        var events = new List<JsonElement>();
        if (tx.ValueKind != JsonValueKind.Object)
        {
            return events;
        }
        if (tx.TryGetProperty("raw_log", out var raw) && ChainReader.Text(raw) is { Length: > 0 } text && text.TrimStart().StartsWith('['))
        {
            try
            {
                using var doc = JsonDocument.Parse(text, s_options);
                AddFromLogs(doc.RootElement, events);
                if (events.Count > 0)
                {
                    return events;
                }
            }
            catch (JsonException)
            {
                // Not the log list: the other members may still hold it.
            }
        }
        if (tx.TryGetProperty("logs", out var logs))
        {
            AddFromLogs(logs, events);
        }
        if (events.Count == 0 && tx.TryGetProperty("events", out var own) && own.ValueKind == JsonValueKind.Array)
        {
            AddWasm(own, events);
        }
        return events;
    }

    private static void AddFromLogs(JsonElement logs, List<JsonElement> events)
    {
        if (logs.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var entry in logs.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("events", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                AddWasm(list, events);
            }
        }
    }

    private static void AddWasm(JsonElement list, List<JsonElement> events)
    {
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var type) && ChainReader.Text(type) == "wasm"
                && e.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Array)
            {
                events.Add(e.Clone());
            }
        }
    }

    /// <summary>Splits the event into executions at each contract address and keeps the cw721 ones naming the owner.</summary>
    private static void ReadEvent(JsonElement wasm, string owner, List<string> found)
    {
        string? contract = null;
        string? action = null;
        bool namesOwner = false;
        void Close()
        {
            if (contract != null && action != null && namesOwner && Actions.Contains(action)
                && AddressRule.Normalize(contract) is { } address && !found.Contains(address))
            {
                found.Add(address);
            }
            contract = null;
            action = null;
            namesOwner = false;
        }
        foreach (var attribute in wasm.GetProperty("attributes").EnumerateArray())
        {
            if (attribute.ValueKind != JsonValueKind.Object
                || !attribute.TryGetProperty("key", out var k) || ChainReader.Text(k) is not { } key
                || !attribute.TryGetProperty("value", out var v) || ChainReader.Text(v) is not { } value)
            {
                continue;
            }
            if (key is "_contract_address" or "contract_address")
            {
                Close();
                contract = value;
            }
            else if (key == "action" && action == null)
            {
                action = value;
            }
            else if (string.Equals(value, owner, StringComparison.OrdinalIgnoreCase))
            {
                namesOwner = true;
            }
        }
        Close();
    }
}
