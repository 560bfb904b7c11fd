/*
 * Builds the stored record of one cw721 transaction, with its full JSON, from an action, an id and
 * a height. Build hashes the inputs first and takes the hash, gas figures, key and signature bytes
 * from that digest, so the same arguments give the same record. Events turns the action into
 * contract events, which WriteLogs writes twice: as the structured logs and inside the raw_log
 * string. WriteStdTx writes the signed-message half. The methods share no mutable state; they pass
 * along the digest, the event list and the writer.
 */
using System.Globalization;
using System.Text.Json;

namespace Vitrine.Node.Chain;

internal static partial class TxBuilder
{
    public const string ChainId = "columbus-5";
    private static readonly DateTime s_genesis = new(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc);
    public const long FirstHeight = 17_400_000;

    /// <summary>
    /// Blocks are six seconds apart, counted from s_genesis at FirstHeight: height 17,400,010 gives
    /// 00:01:00 on the genesis day. A lower height gives an earlier time, not an error.
    /// </summary>
    public static DateTime TimeOf(long height) => s_genesis.AddSeconds((height - FirstHeight) * 6);

    /// <summary>
    /// A mint needs Owner set and other actions need Recipient, because Events reads them with the
    /// null check suppressed.
    /// </summary>
    public static TxRecord Build(ulong seed, long id, long height, Cw721Action a, RawLogFormat format)
    {
        // Height, format, sender and recipient are not hashed. Two transfers of one token in one
        // contract therefore get different hashes only through their ids.
        var digest = System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes($"vitrine-tx/{seed}/{id}/{a.Action}/{a.Contract}/{a.TokenId}"));
        var hash = Convert.ToHexString(digest);
        var events = Events(a, format);
        // The same event list feeds raw_log here and logs below, so the two cannot disagree on
        // order or content.
        var rawLog = Json.WriteString(w => WriteLogs(w, events));
        // One digest byte spreads the value over 180,000 to 282,000 in steps of 400.
        var gasWanted = 180_000 + digest[0] * 400;
        // The gap to gasWanted is 20,000 to 45,500, so gas used stays below the limit and is at
        // least 134,500.
        var gasUsed = gasWanted - 20_000 - digest[1] * 100;
        var json = Json.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteString("chainId", ChainId);
            w.WritePropertyName("tx");
            WriteStdTx(w, a, digest, gasWanted);
            w.WritePropertyName("logs");
            WriteLogs(w, events);
            w.WriteString("height", height.ToString(CultureInfo.InvariantCulture));
            w.WriteString("txhash", hash);
            w.WriteString("raw_log", rawLog);
            w.WriteString("gas_used", gasUsed.ToString(CultureInfo.InvariantCulture));
            w.WriteString("timestamp", TimeOf(height).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("gas_wanted", gasWanted.ToString(CultureInfo.InvariantCulture));
            w.WriteEndObject();
        });
        var addresses = new List<string>();
        // Keeps first-seen order and drops nulls, repeats and values without the terra1 prefix, so
        // the address list holds each address once.
        void Add(string? s)
        {
            if (s is not null && s.StartsWith("terra1", StringComparison.Ordinal) && !addresses.Contains(s))
            {
                addresses.Add(s);
            }
        }
        Add(a.Sender);
        Add(a.Contract);
        Add(a.Recipient);
        Add(a.Owner);
        // Attribute values go through the same filter, so action names and module names fall out
        // while an address that appears only in an event is still listed.
        foreach (var (_, attributes) in events)
        {
            foreach (var (_, value) in attributes)
            {
                Add(value);
            }
        }

        return new TxRecord(id, height, hash, json, addresses);
    }

    /// <summary>
    /// The format changes only the order of events and of the message attributes; the values are
    /// the same. MergedByType puts both in alphabetical order, and any other format starts with the
    /// message event.
    /// </summary>
    private static List<(string Type, List<(string Key, string Value)> Attributes)> Events(Cw721Action a, RawLogFormat format)
    {
        var wasm = new List<(string, string)> { ("_contract_address", a.Contract), ("action", a.Action) };
        // A mint reports minter and owner; other actions report sender and recipient. The token id
        // follows in both cases.
        if (a.Action == "mint")
        {
            wasm.Add(("minter", a.Sender));
            wasm.Add(("owner", a.Owner!));
        }
        else
        {
            wasm.Add(("sender", a.Sender));
            wasm.Add(("recipient", a.Recipient!));
        }
        wasm.Add(("token_id", a.TokenId));
        var execute = new List<(string, string)> { ("_contract_address", a.Contract) };
        const string MsgType = "/cosmwasm.wasm.v1.MsgExecuteContract";
        return format == RawLogFormat.MergedByType
            ?
            [
                ("execute", execute),
                ("message", [("action", MsgType), ("module", "wasm"), ("sender", a.Sender)]),
                ("wasm", wasm),
            ]
            :
            [
                ("message", [("action", MsgType), ("sender", a.Sender), ("module", "wasm")]),
                ("execute", execute),
                ("wasm", wasm),
            ];
    }

    /// <summary>
    /// Writes an array with a single entry, index 0, to match the single message that WriteStdTx
    /// writes.
    /// </summary>
    private static void WriteLogs(Utf8JsonWriter w, List<(string Type, List<(string Key, string Value)> Attributes)> events)
    {
        w.WriteStartArray();
        w.WriteStartObject();
        w.WriteNumber("msg_index", 0);
        w.WriteString("log", "");
        w.WriteStartArray("events");
        foreach (var (type, attributes) in events)
        {
            w.WriteStartObject();
            w.WriteString("type", type);
            w.WriteStartArray("attributes");
            foreach (var (key, value) in attributes)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes one complete JSON value, so the caller must have written the property name already.
    /// The digest must be 32 bytes long to fill the key and signature below.
    /// </summary>
    private static void WriteStdTx(Utf8JsonWriter w, Cw721Action a, byte[] digest, int gasWanted)
    {
        w.WriteStartObject();
        w.WriteString("type", "core/StdTx");
        w.WriteStartObject("value");
        w.WriteStartObject("fee");
        w.WriteStartArray("amount");
        w.WriteStartObject();
        w.WriteString("denom", "uluna");
        // The cast drops the fraction. A gasWanted of 180,000 gives a fee of 5,098,500 uluna.
        w.WriteString("amount", ((long)(gasWanted * 28.325)).ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteString("gas", gasWanted.ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteStartArray("msg");
        w.WriteStartObject();
        w.WriteString("type", "wasm/MsgExecuteContract");
        w.WriteStartObject("value");
        w.WriteString("sender", a.Sender);
        w.WriteString("contract", a.Contract);
        w.WriteStartObject("execute_msg");
        // The action name is itself the key of the execute message, as in {"transfer_nft":{...}},
        // and the switch fills in the object under it.
        w.WriteStartObject(a.Action);
        switch (a.Action)
        {
            case "mint":
                w.WriteString("token_id", a.TokenId);
                w.WriteString("owner", a.Owner);
                w.WriteNull("token_uri");
                w.WritePropertyName("extension");
                // Extension holds finished JSON and is copied in unquoted; without one, the member
                // is written as a JSON null.
                w.WriteRawValue(a.Extension ?? "null"u8.ToArray());
                break;
            case "send_nft":
                // In send_nft the receiver goes under "contract", whereas the wasm event calls the
                // same value "recipient".
                w.WriteString("contract", a.Recipient);
                w.WriteString("token_id", a.TokenId);
                w.WriteString("msg", "e30=");
                break;
            default:
                w.WriteString("recipient", a.Recipient);
                w.WriteString("token_id", a.TokenId);
                break;
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("coins");
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartArray("signatures");
        w.WriteStartObject();
        w.WriteStartObject("pub_key");
        w.WriteString("type", "tendermint/PubKeySecp256k1");
        // 33 bytes: one leading byte, then the 32 digest bytes. The key comes from the transaction
        // digest, so it differs between transactions of one sender.
        var key = new byte[33];
        key[0] = 2;
        digest.AsSpan(0, 32).CopyTo(key.AsSpan(1));
        w.WriteString("value", Convert.ToBase64String(key));
        w.WriteEndObject();
        // The digest written twice fills the 64 bytes; no signing takes place.
        var sig = new byte[64];
        digest.CopyTo(sig, 0);
        digest.CopyTo(sig, 32);
        w.WriteString("signature", Convert.ToBase64String(sig));
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteString("memo", "");
        w.WriteString("timeout_height", "0");
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
