/*
 * Answers contract state and account lookups, including the error texts for bad input. State
 * parses the paging parameters, applies the rules of the node's legacy or current paging mode,
 * checks the address, and then reads one page, which a paging trap may replace. Account checks the
 * address the same way before its lookup. The Try helpers share one convention: an absent or empty
 * parameter succeeds with its default, and a bad one returns false with a message that State sends
 * as a 400.
 */
using System.Text.Json;

namespace Vitrine.Node.Http;

/// <summary>The LCD routes: raw contract state and accounts, answered as wasmd and cosmos-sdk do.</summary>
internal static class LcdApi
{
    /// <summary>
    /// Serves both as the page size when no limit is given and as the cap on larger ones.
    /// </summary>
    private const int DefaultLimit = 100;

    public static void Map(WebApplication app, LocalNode node)
    {
        app.MapGet("/cosmwasm/wasm/v1/contract/{address}/state", ctx => State(ctx, node));
        app.MapGet("/cosmos/auth/v1beta1/accounts/{address}", ctx => Account(ctx, node));
    }

    private static Task State(HttpContext ctx, LocalNode node)
    {
        var q = ctx.Request.Query;
        // The checks stop at the first failure, so error always holds the message of the first bad
        // parameter in this order.
        if (!TryUInt(q, "pagination.offset", out var offset, out var error)
            || !TryUInt(q, "pagination.limit", out var limit, out error)
            || !TryBool(q, "pagination.reverse", out var reverse, out error)
            || !TryBool(q, "pagination.count_total", out var countTotal, out error)
            || !TryKey(q, out var key, out error))
        {
            return Reply.GrpcError(ctx, 400, 3, error);
        }

        var legacy = node.LegacyOffset;
        // Past this check, a node that is not in legacy mode has offset 0 and no count request, so
        // reading by key below loses nothing the client asked for.
        if (!legacy && (offset != 0 || countTotal))
        {
            return Reply.GrpcError(ctx, 400, 3, "offset and count queries not supported");
        }

        // A key and an offset each name a starting point, so legacy mode refuses both together; a
        // key with offset 0 is accepted.
        if (legacy && offset != 0 && key is not null)
        {
            return Reply.GrpcError(ctx, 500, 2, "invalid request, either offset or key is expected, got both");
        }

        // A limit of 0 and a missing one look the same here, and both become 100. A limit of 500
        // is cut to 100 without an error, and the client goes on through next_key.
        if (limit == 0)
        {
            limit = DefaultLimit;
            countTotal |= legacy; // older nodes counted the total when no limit was given
        }
        else if (limit > DefaultLimit)
        {
            limit = DefaultLimit;
        }

        var address = (string)ctx.Request.RouteValues["address"]!;
        if (AddressError(address) is { } bad)
        {
            return Reply.GrpcError(ctx, 500, 2, bad);
        }

        // The trap is asked first, and its null means a normal read. The callback gives it forward
        // pages of the same size, so its page numbers match the pages the client walks. Offset
        // paging is used only in legacy mode without a key. The casts to int cannot overflow
        // because limit is between 1 and 100 by now.
        var page = node.PagingTraps.Answer(address, key, reverse, k => node.Chain.Page(address, store => store.PageByKey(k, (int)limit, false)))
            ?? node.Chain.Page(address, store => key is null && legacy
            ? store.PageByOffset(offset, (int)limit, reverse, countTotal)
            : store.PageByKey(key, (int)limit, reverse));
        // A null page means the chain has no such contract; a contract without matching entries
        // still gets a 200 with an empty array.
        if (page is null)
        {
            return Reply.GrpcError(ctx, 404, 5, $"address {address}: no such contract");
        }

        return Reply.Json(ctx, 200, Chain.Json.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("models");
            foreach (var e in page.Entries)
            {
                w.WriteStartObject();
                // Entry keys go out as hex but next_key as Base64, which is the form TryKey reads
                // back, so a client cannot page on from an entry's key as printed.
                w.WriteString("key", Convert.ToHexString(e.Key));
                w.WriteBase64String("value", e.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("pagination");
            if (page.NextKey is null)
            {
                w.WriteNull("next_key");
            }
            else
            {
                w.WriteBase64String("next_key", page.NextKey);
            }

            // The total is written as a string, as protobuf's JSON mapping does for 64-bit
            // integers.
            w.WriteString("total", page.Total.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteEndObject();
        }));
    }

    private static Task Account(HttpContext ctx, LocalNode node)
    {
        var address = (string)ctx.Request.RouteValues["address"]!;
        if (AddressError(address) is { } bad)
        {
            return Reply.GrpcError(ctx, 500, 2, bad);
        }

        // Lowering the case before the lookup makes the search and the echoed address use one
        // spelling.
        address = address.ToLowerInvariant();
        if (!node.Chain.TryGetAccount(address, out var number, out var sequence))
        {
            return Reply.GrpcError(ctx, 404, 5, $"account {address} not found");
        }

        return Reply.Json(ctx, 200, Chain.Json.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("account");
            w.WriteString("@type", "/cosmos.auth.v1beta1.BaseAccount");
            w.WriteString("address", address);
            if (sequence == 0)
            {
                w.WriteNull("pub_key");
            }
            else
            {
                // An account that has signed shows its key, as on the chain.
                w.WriteStartObject("pub_key");
                w.WriteString("@type", "/cosmos.crypto.secp256k1.PubKey");
                // The key is 33 bytes, the size of a compressed secp256k1 key: a leading 3 and
                // then the 32-byte SHA-256 of a text built from the address. The same account
                // therefore shows the same key on each request.
                var key = new byte[33];
                key[0] = 3;
                Samples.Hash.Sha256("pubkey/" + address).CopyTo(key, 1);
                w.WriteBase64String("key", key);
                w.WriteEndObject();
            }
            w.WriteString("account_number", number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("sequence", sequence.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteEndObject();
        }));
    }

    /// <summary>The chain's complaint about an address text, or null when it is a valid terra address.</summary>
    public static string? AddressError(string address)
    {
        // The checks run from the text to its decoded bytes, and the first complaint wins. Empty
        // text is caught before decoding so that it gets its own message.
        if (address.Length == 0)
        {
            return "empty address string is not allowed";
        }

        if (!Bech32.TryDecode(address, out var hrp, out var bytes, out var error))
        {
            return "decoding bech32 failed: " + error;
        }

        if (hrp != "terra")
        {
            return $"invalid Bech32 prefix; expected terra, got {hrp}";
        }

        if (bytes.Length == 0)
        {
            return "addresses cannot be empty: unknown address";
        }

        if (bytes.Length > 255)
        {
            return $"address max length is 255, got {bytes.Length}: unknown address";
        }

        return null;
    }

    private static bool TryUInt(IQueryCollection q, string name, out ulong value, out string error)
    {
        value = 0;
        error = "";
        var text = q[name].ToString();
        if (text.Length == 0)
        {
            return true;
        }

        // The digit test comes first because TryParse alone would accept "+5" or " 5". A number
        // above the ulong range passes the digit test, fails to parse and ends in the same error.
        if (text.All(char.IsAsciiDigit) && ulong.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        error = $"type mismatch, parameter: {name}, error: strconv.ParseUint: parsing {JsonSerializer.Serialize(text)}: invalid syntax";
        return false;
    }

    private static bool TryBool(IQueryCollection q, string name, out bool value, out string error)
    {
        error = "";
        var text = q[name].ToString();
        switch (text)
        {
            // Only these exact spellings count, so "tRUE" or "yes" is an error and not false.
            case "": case "0": case "f": case "F": case "false": case "FALSE": case "False":
                value = false;
                return true;
            case "1": case "t": case "T": case "true": case "TRUE": case "True":
                value = true;
                return true;
        }
        value = false;
        error = $"type mismatch, parameter: {name}, error: strconv.ParseBool: parsing {JsonSerializer.Serialize(text)}: invalid syntax";
        return false;
    }

    /// <summary>
    /// pagination.key is standard Base64 with padding (URL-safe accepted too). A '+'
    /// sent without percent-encoding arrives as a space and is rejected, as on the chain.
    /// </summary>
    private static bool TryKey(IQueryCollection q, out byte[]? key, out string error)
    {
        key = null;
        error = "";
        var text = q["pagination.key"].ToString();
        if (text.Length == 0)
        {
            return true;
        }

        // The two alphabets are tried one after the other, so a text that mixes '+' with '_' fails
        // both.
        if (StrictBase64(text, "+/") is { } std) { key = std; return true; }
        if (StrictBase64(text, "-_") is { } url) { key = url; return true; }
        // The reported position is the first character outside the standard alphabet: 2 for "ab
        // d". If there is none and only the length is wrong, it equals the text's length.
        var at = 0;
        while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] is '+' or '/'))
        {
            at++;
        }

        error = $"type mismatch, parameter: pagination.key, error: illegal base64 data at input byte {at}";
        return false;
    }

    private static byte[]? StrictBase64(string text, string extra)
    {
        // Padding is required, so a six-character text is refused rather than completed.
        if (text.Length % 4 != 0)
        {
            return null;
        }

        var padding = text.EndsWith("==", StringComparison.Ordinal) ? 2 : text.EndsWith('=') ? 1 : 0;
        // This scan is needed because Convert.FromBase64String skips white space. It also rejects
        // '=' anywhere but in the last one or two places.
        for (var i = 0; i < text.Length - padding; i++)
        {
            var c = text[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != extra[0] && c != extra[1])
            {
                return null;
            }
        }
        var std = extra == "+/" ? text : text.Replace('-', '+').Replace('_', '/');
        try { return Convert.FromBase64String(std); }
        catch (FormatException) { return null; }
    }
}
