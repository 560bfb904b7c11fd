/*
 * Checks which contract addresses Cw721Activity.Contracts reads from a transaction for a given
 * owner. Attributes and Log build the event JSON, and Cases wraps it in the different places a
 * node may put it: raw_log as text, a logs member, or the events of the transaction. The other
 * rows must give nothing, either because the action does not count for this owner or because the
 * data is malformed.
 */
using System.Text.Json;

namespace Vitrine.Tests.Chain;

/// <summary>The cw721 reading of one transaction, on the shapes the local node does not write.</summary>
public sealed class Cw721ActivityTests
{
    private static readonly string s_owner = TestAddress.For("activity owner");
    private static readonly string s_other = TestAddress.For("activity other");
    private static readonly string s_nft = TestAddress.Contract("activity nft");
    private static readonly string s_market = TestAddress.Contract("activity market");

    /// <summary>
    /// The pairs are written as an array, so their order stays and a key may occur twice. The
    /// merged row relies on this: each _contract_address opens the attributes that belong to it.
    /// </summary>
    private static string Attributes(params (string Key, string Value)[] attributes) =>
        JsonSerializer.Serialize(attributes.Select(a => new { key = a.Key, value = a.Value }));

    /// <summary>
    /// The wasm event comes second, after an event with no attributes, so the reader has to get
    /// past the first. The argument is inserted as raw JSON and must already be an array.
    /// </summary>
    private static string Log(string wasmAttributes) =>
        $$"""[{"msg_index":0,"log":"","events":[{"type":"execute","attributes":[]},{"type":"wasm","attributes":{{wasmAttributes}}}]}]""";

    public static TheoryData<string, string, string[]> Cases()
    {
        // Older nodes merge every execution of a message into one wasm event: a marketplace's own
        // action first, then the collection's transfer to the owner.
        string merged = Log(Attributes(("_contract_address", s_market), ("action", "execute_buy"), ("buyer", s_owner),
            ("_contract_address", s_nft), ("action", "transfer_nft"), ("sender", s_market), ("recipient", s_owner), ("token_id", "9")));
        // This log is put into the logs member as JSON, not as quoted text, unlike the raw_log
        // rows.
        string transfer = Log(Attributes(("_contract_address", s_nft), ("action", "transfer_nft"), ("sender", s_other), ("recipient", s_owner)));
        // In the merged row the market's part names the owner as buyer, yet just the collection is
        // expected, since execute_buy is not a cw721 action. The two rows after it show the
        // fallback: a raw_log that is not JSON leads to logs, and an empty raw_log with empty logs
        // leads to the transaction's own events. A cw20 "transfer" to the owner gives nothing.
        return new()
        {
            { "merged executions", JsonSerializer.Serialize(new { txhash = "A", raw_log = merged }), [s_nft] },
            { "raw_log text, logs member", $$"""{"txhash":"B","raw_log":"out of gas? no","logs":{{transfer}}}""", [s_nft] },
            { "no logs, events of the transaction", $$"""{"txhash":"C","raw_log":"","logs":[],"events":[{"type":"wasm","attributes":{{Attributes(("_contract_address", s_nft), ("action", "mint"), ("owner", s_owner))}}}]}""", [s_nft] },
            { "a cw20 action naming the owner", JsonSerializer.Serialize(new { raw_log = Log(Attributes(("_contract_address", s_nft), ("action", "transfer"), ("to", s_owner))) }), [] },
            { "a cw721 action naming someone else", JsonSerializer.Serialize(new { raw_log = Log(Attributes(("_contract_address", s_nft), ("action", "transfer_nft"), ("recipient", s_other))) }), [] },
            { "a contract text that is no address", JsonSerializer.Serialize(new { raw_log = Log(Attributes(("_contract_address", "terra1<script>"), ("action", "mint"), ("owner", s_owner))) }), [] },
            { "a broken raw_log", """{"raw_log":"[{\"events\":[{\"type\":\"wasm\",\"attributes\":[{"}""", [] },
            { "attributes of the wrong types", """{"raw_log":"[{\"events\":[{\"type\":\"wasm\",\"attributes\":[7,{\"key\":1},null]}]}]"}""", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_contracts_whose_cw721_actions_name_the_owner(string name, string txJson, string[] expected)
    {
        using var tx = JsonDocument.Parse(txJson);
        // SequenceEqual checks order and count as well as content; the case name is the message
        // because a failed True shows neither list.
        Assert.True(expected.SequenceEqual(Cw721Activity.Contracts(tx.RootElement, s_owner)), name);
    }
}
