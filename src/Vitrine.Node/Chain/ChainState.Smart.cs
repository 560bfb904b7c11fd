/*
 * Answers JSON smart queries from the state of cw721 collections and cw20 tokens. Smart parses the
 * query, finds the contract under _gate and hands over to Cw721Query or Cw20Query. Each of these
 * first calls Variant to check the query's shape, then Single to split it into name and arguments,
 * and finally picks the answer by name. Results go out through Data and contract failures through
 * ContractError, so both kinds of contract share the same envelopes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vitrine.Node.Http;

namespace Vitrine.Node.Chain;

/// <summary>
/// Smart queries as a cw721-base (or cw20-base) contract answers them through wasmd's LCD:
/// <c>{"data":…}</c>, or the contract's error as a gRPC status with code 2.
/// </summary>
internal sealed partial class ChainState
{
    private const string Cw721QueryType = "cw721_base::msg::QueryMsg<cosmwasm_std::results::empty::Empty>";
    private const string Cw20QueryType = "cw20_base::msg::QueryMsg";
    /// <summary>
    /// Ends each message that ContractError sends, so the callers pass only the contract's own
    /// part.
    /// </summary>
    private const string QueryFailed = ": query wasm contract failed: unknown request";
    private const int DefaultLimit = 10;
    private const int MaxLimit = 1000;

    /// <summary>
    /// The order shows in replies: ExpectedList prints the names as they stand here. A name listed
    /// here but not handled in Cw721Query gets the "not supported" error instead of "unknown
    /// variant".
    /// </summary>
    private static readonly string[] s_cw721Variants =
    [
        "owner_of", "approval", "approvals", "operator", "all_operators", "num_tokens", "contract_info", "nft_info",
        "all_nft_info", "tokens", "all_tokens", "minter", "extension", "ownership",
    ];

    private static readonly string[] s_cw20Variants =
    [
        "balance", "token_info", "minter", "allowance", "all_allowances", "all_spender_allowances", "all_accounts",
        "marketing_info", "download_logo",
    ];

    /// <summary>
    /// Gives 400 with gRPC code 3 for text that is not JSON, 404 with code 5 for an address that is
    /// neither a collection nor a token, and otherwise the contract's own answer.
    /// </summary>
    public SmartAnswer Smart(string contract, byte[] query)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(query);
            // The clone outlives the document, which is disposed at the end of this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return new SmartAnswer(400, Reply.GrpcErrorBody(3, "invalid query data: invalid"));
        }

        lock (_gate)
        {
            if (_collections.TryGetValue(contract, out var c))
            {
                // Filled writes a pending bulk mint first; without it the query would miss those
                // tokens.
                return Cw721Query(Filled(c), root);
            }

            if (_tokens.TryGetValue(contract, out var t))
            {
                return Cw20Query(t, root);
            }
        }
        return new SmartAnswer(404, Reply.GrpcErrorBody(5, $"address {contract}: no such contract"));
    }

    private SmartAnswer Cw721Query(CollectionState c, JsonElement root)
    {
        // Must come before Single, which relies on the query being an object with exactly one
        // member.
        if (Variant(root, Cw721QueryType, s_cw721Variants) is { } parseError)
        {
            return parseError;
        }

        var (name, args) = Single(root);
        switch (name)
        {
            case "num_tokens":
                return Data(w => { w.WriteStartObject(); w.WriteNumber("count", c.Tokens.Count); w.WriteEndObject(); });
            case "contract_info":
                return Data(w => { w.WriteStartObject(); w.WriteString("name", c.Name); w.WriteString("symbol", c.Symbol); w.WriteEndObject(); });
            // The guard has to stand before the next case: collections with the V016 layout answer
            // with a plain minter, while others give the same ownership object for both names.
            case "minter" when c.Layout == Cw721Layout.V016:
                return Data(w => { w.WriteStartObject(); w.WriteString("minter", c.Minter); w.WriteEndObject(); });
            case "ownership" or "minter":
                return Data(w => w.WriteRawValue(Cw721.Ownership(c.Minter)));
            case "tokens" or "all_tokens":
                {
                    string? owner = null;
                    // Only "tokens" needs an owner. For "all_tokens" owner stays null, which
                    // switches off the owner filter below.
                    if (name == "tokens")
                    {
                        if (StringArg(args, "owner") is not { } o)
                        {
                            return ContractError($"Error parsing into type {Cw721QueryType}: missing field `owner`");
                        }

                        // A malformed owner is an error, whereas a well-formed one without tokens
                        // gets an empty list.
                        if (AddressCheck(o) is { } bad)
                        {
                            return bad;
                        }

                        owner = o;
                    }
                    var startAfter = StringArg(args, "start_after");
                    // A missing limit, or a number that is no 32-bit integer, gives 10. Others are
                    // clamped: 5000 becomes 1000 and -1 becomes 0, which returns no ids.
                    var limit = args.TryGetProperty("limit", out var l) && l.TryGetInt32(out var n) ? Math.Clamp(n, 0, MaxLimit) : DefaultLimit;
                    // Filters, sorts by bytes and only then cuts, so pages follow on from each
                    // other when the last id is sent as start_after, which is itself left out.
                    // With ids "2", "10" and "1", start_after "1" and limit 1 give "10".
                    var ids = c.Tokens.Where(kv => owner is null || kv.Value.Owner == owner).Select(kv => kv.Key)
                        .Where(id => startAfter is null || ByteOrder(id, startAfter) > 0)
                        .Order(Comparer<string>.Create(ByteOrder)).Take(limit).ToList();
                    return Data(w =>
                    {
                        w.WriteStartObject();
                        w.WriteStartArray("tokens");
                        foreach (var id in ids)
                        {
                            w.WriteStringValue(id);
                        }

                        w.WriteEndArray();
                        w.WriteEndObject();
                    });
                }
            case "nft_info" or "all_nft_info" or "owner_of":
                {
                    if (StringArg(args, "token_id") is not { } id)
                    {
                        return ContractError($"Error parsing into type {Cw721QueryType}: missing field `token_id`");
                    }

                    if (!c.Tokens.TryGetValue(id, out var token))
                    {
                        // The message prints the storage key byte by byte as two-digit upper-case
                        // hex, so a byte of 10 appears as 0A.
                        return ContractError("type: cw721_base::state::TokenInfo<core::option::Option<cw721_metadata_onchain::Metadata>>; key: ["
                            + string.Join(", ", Cw721.TokenKey(id).Select(b => b.ToString("X2", CultureInfo.InvariantCulture))) + "] not found");
                    }

                    // One writer serves three shapes. owner_of gives owner and approvals, nft_info
                    // gives token_uri and extension, and all_nft_info gives both sets, nested
                    // under "access" and "info". The start and end calls must stay paired for each
                    // name.
                    return Data(w =>
                    {
                        w.WriteStartObject();
                        if (name != "nft_info")
                        {
                            if (name == "all_nft_info")
                            {
                                w.WriteStartObject("access");
                            }

                            w.WriteString("owner", token.Owner);
                            w.WriteStartArray("approvals");
                            foreach (var spender in token.Approvals)
                            {
                                w.WriteStartObject();
                                w.WriteString("spender", spender);
                                w.WritePropertyName("expires");
                                // Token approvals are kept as spenders only, so each one is
                                // reported with the same expiry.
                                w.WriteRawValue(Cw721.NeverExpires);
                                w.WriteEndObject();
                            }
                            w.WriteEndArray();
                            if (name == "all_nft_info")
                            {
                                // Closes "access" and opens "info", which stays open until after
                                // the extension is written.
                                w.WriteEndObject();
                                w.WriteStartObject("info");
                            }
                        }
                        if (name != "owner_of")
                        {
                            w.WriteNullableString("token_uri", token.TokenUri);
                            w.WritePropertyName("extension");
                            w.WriteRawValue(token.Extension);
                        }
                        if (name == "all_nft_info")
                        {
                            w.WriteEndObject();
                        }

                        w.WriteEndObject();
                    });
                }
            default:
                // The variants this node has no data for (approvals, operators, extension).
                return ContractError($"Generic error: {name} is not supported by this contract");
        }
    }

    /// <summary>
    /// Follows the same steps as Cw721Query, but needs only the token's state. Known names without
    /// a case here, such as "allowance", end in the "not supported" error.
    /// </summary>
    private static SmartAnswer Cw20Query(FungibleState t, JsonElement root)
    {
        if (Variant(root, Cw20QueryType, s_cw20Variants) is { } parseError)
        {
            return parseError;
        }

        var (name, args) = Single(root);
        switch (name)
        {
            case "balance":
                if (StringArg(args, "address") is not { } holder)
                {
                    return ContractError($"Error parsing into type {Cw20QueryType}: missing field `address`");
                }

                return Data(w =>
                {
                    w.WriteStartObject();
                    // A holder without an entry gets "0" rather than an error. Amounts are sent as
                    // strings, as in the stored balance.
                    w.WriteString("balance", t.Balances.GetValueOrDefault(holder).ToString(CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                });
            case "token_info":
                return Data(w =>
                {
                    w.WriteStartObject();
                    w.WriteString("name", t.Name);
                    w.WriteString("symbol", t.Symbol);
                    w.WriteNumber("decimals", t.Decimals);
                    w.WriteString("total_supply", t.Supply.ToString(CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                });
            case "minter":
                return Data(w => { w.WriteStartObject(); w.WriteString("minter", t.Minter); w.WriteNull("cap"); w.WriteEndObject(); });
            default:
                return ContractError($"Generic error: {name} is not supported by this contract");
        }
    }

    /// <summary>The error serde gives when the query is not one of the contract's variants, or null when it is.</summary>
    private static SmartAnswer? Variant(JsonElement root, string type, string[] variants)
    {
        // A bare string such as "num_tokens" names a variant without its arguments, so even a
        // known name is refused, with a different message from an unknown one.
        if (root.ValueKind == JsonValueKind.String)
        {
            var s = root.GetString() ?? "";
            return ContractError(variants.Contains(s)
                ? $"Error parsing into type {type}: invalid type: unit variant, expected struct variant"
                : $"Error parsing into type {type}: unknown variant `{s}`, expected one of {ExpectedList(variants)}");
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            return ContractError($"Error parsing into type {type}: Invalid type");
        }

        var members = root.EnumerateObject().ToList();
        // Catches both the empty object and one with several members; a repeated name counts
        // twice.
        if (members.Count != 1)
        {
            return ContractError($"Error parsing into type {type}: Expected this character to start a JSON value.");
        }

        if (!variants.Contains(members[0].Name))
        {
            return ContractError($"Error parsing into type {type}: unknown variant `{members[0].Name}`, expected one of {ExpectedList(variants)}");
        }

        // StringArg calls TryGetProperty on this value, which throws on anything but an object, so
        // other kinds are stopped here.
        if (members[0].Value.ValueKind != JsonValueKind.Object)
        {
            return ContractError($"Error parsing into type {type}: invalid type: expected struct variant");
        }

        return null;
    }

    private static string ExpectedList(string[] variants) => string.Join(", ", variants.Select(v => $"`{v}`"));

    /// <summary>
    /// Takes the first member as name and arguments; valid only after Variant has returned null,
    /// since First throws on an empty object.
    /// </summary>
    private static (string Name, JsonElement Args) Single(JsonElement root)
    {
        var member = root.EnumerateObject().First();
        return (member.Name, member.Value);
    }

    /// <summary>
    /// Gives null both for a missing argument and for one that is not a string, so callers report
    /// either as a missing field.
    /// </summary>
    private static string? StringArg(JsonElement args, string name) =>
        args.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Returns null when the address is well formed, otherwise the finished error for the caller to
    /// return.
    /// </summary>
    private static SmartAnswer? AddressCheck(string address) =>
        LcdApi.AddressError(address) is { } error ? ContractError("Generic error: addr_validate errored: " + error) : null;

    /// <summary>
    /// Compares UTF-8 bytes, so "10" comes before "9". An ordinal string comparison would differ
    /// for characters above U+FFFF, whose UTF-16 surrogates sort before U+E000.
    /// </summary>
    private static int ByteOrder(string a, string b) => Encoding.UTF8.GetBytes(a).AsSpan().SequenceCompareTo(Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// Wraps what the callback writes as the value of "data"; the callback must write exactly one
    /// complete JSON value.
    /// </summary>
    private static SmartAnswer Data(Action<Utf8JsonWriter> data) => new(200, Json.Write(w =>
    {
        w.WriteStartObject();
        w.WritePropertyName("data");
        data(w);
        w.WriteEndObject();
    }));

    /// <summary>
    /// Contract failures are sent as HTTP 500 with gRPC code 2, whatever the cause, so clients can
    /// tell them apart only by the message.
    /// </summary>
    private static SmartAnswer ContractError(string message) => new(500, Reply.GrpcErrorBody(2, message + QueryFailed));
}
