/*
 * Turns a list of contract messages into one transaction record with its finished JSON. BuildMany
 * hashes the seed, the id and a few message facts into a digest, and draws the transaction hash,
 * gas figures, key and signature bytes from it, so equal input repeats the same result.
 * WriteExecuteTx writes the transaction body, while WriteLogEntries runs twice, once for logs and
 * once for raw_log. Last, the addresses involved are collected for the record.
 */
using System.Globalization;
using System.Text.Json;

namespace Vitrine.Node.Chain;

internal static partial class TxBuilder
{
    private const string ExecuteType = "/cosmwasm.wasm.v1.MsgExecuteContract";

    /// <summary>
    /// A transaction of one or more contract messages: one log entry per message, each with
    /// its own events, as the chain writes a multi-message transaction.
    /// </summary>
    public static TxRecord BuildMany(ulong seed, long id, long height, IReadOnlyList<WasmMessage> messages, RawLogFormat format)
    {
        // The digest below reads the first message, so an empty list has to stop here.
        if (messages.Count == 0)
        {
            throw new NodeException("a transaction needs at least one message");
        }

        var first = messages[0];
        // Only the first message's action and contract and the message count go in. The id is what
        // sets otherwise equal transactions apart, so it must not repeat under one seed.
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
            $"vitrine-tx/{seed}/{id}/{first.Action}/{first.Contract}/{messages.Count}"));
        var hash = Convert.ToHexString(digest);
        // For one message with digest bytes 10 and 5, wanted is 180000 + 4000 = 184000 and used is
        // 184000 - 20000 - 500 = 163500. At most 45500 is taken off, so used stays positive and
        // below wanted.
        var gasWanted = 180_000 * messages.Count + digest[0] * 400;
        var gasUsed = gasWanted - 20_000 - digest[1] * 100;
        // The same array as logs, but as text: WriteString escapes it below, and a reader has to
        // parse it a second time. Both calls need the same format to agree.
        var rawLog = Json.WriteString(w => WriteLogEntries(w, messages, format));
        var json = Json.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteString("chainId", ChainId);
            w.WritePropertyName("tx");
            WriteExecuteTx(w, messages, digest, gasWanted);
            w.WritePropertyName("logs");
            WriteLogEntries(w, messages, format);
            // Cosmos JSON carries 64-bit integers as strings, hence the quoted height and gas
            // beside a plain numeric id.
            w.WriteString("height", height.ToString(CultureInfo.InvariantCulture));
            w.WriteString("txhash", hash);
            w.WriteString("raw_log", rawLog);
            w.WriteString("gas_used", gasUsed.ToString(CultureInfo.InvariantCulture));
            w.WriteString("timestamp", TimeOf(height).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("gas_wanted", gasWanted.ToString(CultureInfo.InvariantCulture));
            w.WriteEndObject();
        });
        var addresses = new List<string>();
        void Add(string s)
        {
            // Attribute values mix addresses with other text, and the prefix picks them out. An
            // address may recur as sender, contract and attribute; listing it once keeps a
            // by-address index from filing the record twice.
            if (s.StartsWith("terra1", StringComparison.Ordinal) && !addresses.Contains(s))
            {
                addresses.Add(s);
            }
        }
        foreach (var m in messages)
        {
            Add(m.Sender);
            Add(m.Contract);
            foreach (var (_, value) in m.Attributes)
            {
                Add(value);
            }
        }
        return new TxRecord(id, height, hash, json, addresses);
    }

    /// <summary>
    /// Must write the same output for the same arguments, because BuildMany calls it for both logs
    /// and raw_log.
    /// </summary>
    private static void WriteLogEntries(Utf8JsonWriter w, IReadOnlyList<WasmMessage> messages, RawLogFormat format)
    {
        w.WriteStartArray();
        for (var i = 0; i < messages.Count; i++)
        {
            var m = messages[i];
            w.WriteStartObject();
            w.WriteNumber("msg_index", i);
            w.WriteString("log", "");
            w.WriteStartArray("events");
            // This order is alphabetical by type, as MergedByType has it; that format also puts
            // module before sender, while the others put sender first.
            List<(string Type, List<(string, string)> Attributes)> events =
            [
                ("execute", [("_contract_address", m.Contract)]),
                ("message", format == RawLogFormat.MergedByType
                    ? [("action", ExecuteType), ("module", "wasm"), ("sender", m.Sender)]
                    : [("action", ExecuteType), ("sender", m.Sender), ("module", "wasm")]),
                ("wasm", [("_contract_address", m.Contract), ("action", m.Action), .. m.Attributes]),
            ];
            // EmissionOrder has message ahead of execute; wasm stays last either way.
            if (format == RawLogFormat.EmissionOrder)
            {
                (events[0], events[1]) = (events[1], events[0]);
            }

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
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes only the value, so the caller must have written the property name just before.
    /// </summary>
    private static void WriteExecuteTx(Utf8JsonWriter w, IReadOnlyList<WasmMessage> messages, byte[] digest, int gasWanted)
    {
        w.WriteStartObject();
        w.WriteString("type", "core/StdTx");
        w.WriteStartObject("value");
        w.WriteStartObject("fee");
        w.WriteStartArray("amount");
        w.WriteStartObject();
        w.WriteString("denom", "uluna");
        // The cast cuts the fee to whole uluna instead of rounding it.
        w.WriteString("amount", ((long)(gasWanted * 28.325)).ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteString("gas", gasWanted.ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteStartArray("msg");
        foreach (var m in messages)
        {
            w.WriteStartObject();
            w.WriteString("type", "wasm/MsgExecuteContract");
            w.WriteStartObject("value");
            w.WriteString("sender", m.Sender);
            w.WriteString("contract", m.Contract);
            w.WritePropertyName("execute_msg");
            // Embedded as raw JSON, so each message must bring one complete JSON value.
            w.WriteRawValue(m.ExecuteMsg);
            w.WriteStartArray("coins");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("signatures");
        w.WriteStartObject();
        w.WriteStartObject("pub_key");
        w.WriteString("type", "tendermint/PubKeySecp256k1");
        // A compressed secp256k1 key has 33 bytes: a leading 2 or 3, then 32 bytes, which the
        // digest fills exactly.
        var key = new byte[33];
        key[0] = 2;
        digest.AsSpan(0, 32).CopyTo(key.AsSpan(1));
        w.WriteString("value", Convert.ToBase64String(key));
        w.WriteEndObject();
        // A secp256k1 signature here is two 32-byte halves; the digest is copied into both.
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
