/*
 * Checks that the transaction histories and the node's current ownership agree for the cases a
 * collection finder has to handle. AllTxs follows "next" through Txs until a history is complete,
 * and WasmEvents flattens each transaction's raw_log into dictionaries that the tests filter by
 * contract and action. Some tests only read the samples, while others add mints, transfers or
 * events to the shared node; the latter use addresses of their own or look only at the newest
 * transaction, so they do not rely on a fixed history.
 */
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>The histories a collection finder walks: what the samples hold, several messages in one transaction, cw20 and free-form events.</summary>
public sealed class HistoryShapeTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    private string Alice => f.Samples.Owners[0].Address;
    private string Bob => f.Samples.Owners[1].Address;

    [Fact]
    public async Task The_first_owner_holds_a_few_of_the_huge_collection_and_nothing_of_the_one_sent_away()
    {
        var s = f.Samples;
        Assert.Equal(10_000, s.Huge.Tokens.Count);
        Assert.Equal(3, s.Huge.TokensOf(Alice).Count());
        // The node must list token ids in ordinal string order, where "10" comes before "2", so
        // the sample ids are sorted the same way before comparing.
        Assert.Equal(s.Huge.TokensOf(Alice).Select(t => t.TokenId).Order(StringComparer.Ordinal), f.Node.TokensOf(s.Huge.Address, Alice));
        // Her history still names this collection, so a finder that trusts mints alone would
        // wrongly list it; current ownership is what rules it out.
        Assert.Empty(f.Node.TokensOf(s.SentAway.Address, Alice));

        // Both are in her history, the one sent away with a mint to her and a transfer from her per token.
        var wasm = (await AllTxs(Alice)).SelectMany(WasmEvents).ToList();
        Assert.Equal(3, wasm.Count(e => e["_contract_address"] == s.Huge.Address && e["action"] == "mint"));
        Assert.Equal(3, wasm.Count(e => e["_contract_address"] == s.SentAway.Address && e["action"] == "mint" && e["owner"] == Alice));
        // Three mints to her and three transfers from her cancel out, which is why the node
        // reports no tokens left.
        Assert.Equal(3, wasm.Count(e => e["_contract_address"] == s.SentAway.Address && e["action"] == "transfer_nft" && e["sender"] == Alice));
    }

    [Fact]
    public async Task A_token_of_the_huge_collection_has_its_picture()
    {
        var token = f.Samples.Huge.TokensOf(Alice).First();
        using var response = await f.Http.GetAsync(token.ImageUrl);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // These are the first four bytes of the PNG signature, so the content type is backed by
        // the data itself.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }

    [Fact]
    public async Task The_second_owner_history_holds_the_cw20_token_in_both_raw_log_formats()
    {
        var txs = await AllTxs(Bob);
        // One matching wasm event in any log entry is enough for a transaction to count as one of
        // the token's.
        var cw20 = txs.Where(t => WasmEvents(t).Any(e => e["_contract_address"] == f.Samples.FungibleToken)).ToList();
        Assert.Equal(3, cw20.Count);
        Assert.Equal(["mint", "transfer", "transfer"], cw20.Select(t => WasmEvents(t)[0]["action"]).Order(StringComparer.Ordinal));
        // Three transactions must show exactly two different orders of event types, so both raw
        // log formats occur among them.
        Assert.Equal(2, cw20.Select(t => EventTypes(t)).Distinct().Count());
        // The one mint and two transfers must add up to 1,000,000 - 250,000 + 40,000 = 790,000.
        Assert.Equal(1_000_000 - 250_000 + 40_000, f.Node.FungibleBalance(Bob));
    }

    [Fact]
    public async Task Several_transfers_in_one_transaction_have_a_log_entry_each()
    {
        var stranger = f.Samples.Strangers[3];
        var recipient = Vitrine.Node.Bech32.Encode("terra", new byte[20]);
        var a = f.Node.Mint(f.Samples.Empty.Address, stranger);
        var b = f.Node.Mint(f.Samples.Ownable.Address, stranger, tokenId: "multi-1");

        // Both tokens were just minted to the same stranger but belong to different contracts, so
        // one transaction carries two messages.
        var tx = f.Node.TransferMany([(f.Samples.Empty.Address, a.TokenId, recipient), (f.Samples.Ownable.Address, b.TokenId, recipient)], RawLogFormat.MergedByType);

        // Lists come newest first, so the transaction just made is at index 0.
        var newest = (await Txs(recipient, null)).Txs[0];
        Assert.Equal(tx.TxHash, newest.GetProperty("txhash").GetString());
        var log = JsonDocument.Parse(newest.GetProperty("raw_log").GetString()!).RootElement;
        // Each message has its own log entry, numbered from 0 in message order. The contracts read
        // from the wasm events below must follow the same order.
        Assert.Equal([0, 1], log.EnumerateArray().Select(e => e.GetProperty("msg_index").GetInt32()));
        Assert.Equal(2, newest.GetProperty("tx").GetProperty("value").GetProperty("msg").GetArrayLength());
        Assert.Equal([f.Samples.Empty.Address, f.Samples.Ownable.Address], WasmEvents(newest).Select(e => e["_contract_address"]));
        Assert.Equal(recipient, f.Node.OwnerOf(f.Samples.Ownable.Address, b.TokenId));
        // The first token now belongs to the recipient and the second comes from the big
        // collection; this combination must be refused with an exception.
        Assert.Throws<NodeException>(() => f.Node.TransferMany([(f.Samples.Empty.Address, a.TokenId, stranger), (f.Samples.Big.Address, "1", stranger)]));
    }

    [Fact]
    public async Task A_free_form_event_is_listed_for_every_address_it_names_and_changes_nothing()
    {
        // Repeating a different byte value gives two well-formed addresses that differ from each
        // other.
        var sender = Vitrine.Node.Bech32.Encode("terra", Enumerable.Repeat((byte)7, 20).ToArray());
        var notAContract = Vitrine.Node.Bech32.Encode("terra", Enumerable.Repeat((byte)8, 20).ToArray());

        var tx = f.Node.AddWasmEvent(sender, notAContract, "transfer_nft", [("recipient", Alice), ("token_id", "1")]);

        // The sender, the contract address and the address in the recipient attribute must each
        // find the event, even though no contract was created at the second one.
        foreach (var account in new[] { sender, notAContract, Alice })
        {
            Assert.Equal(tx.TxHash, (await Txs(account, null)).Txs[0].GetProperty("txhash").GetString());
        }
    }

    private async Task<(List<JsonElement> Txs, long? Next)> Txs(string account, long? offset)
    {
        // Without an offset the first page is asked for. A null Next in the result means that
        // there is no further page.
        var (_, body) = await f.GetJson($"/v1/txs?account={account}&limit=100" + (offset is { } o ? $"&offset={o}" : ""));
        return (body.GetProperty("txs").EnumerateArray().ToList(), body.TryGetProperty("next", out var n) ? n.GetInt64() : null);
    }

    private async Task<List<JsonElement>> AllTxs(string account)
    {
        var all = new List<JsonElement>();
        long? offset = null;
        // The body has to run once before the offset means anything, because null stands both for
        // the first page and for the end.
        do
        {
            var (txs, next) = await Txs(account, offset);
            all.AddRange(txs);
            offset = next;
        } while (offset is not null);
        return all;
    }

    /// <summary>
    /// Reads the first log entry only, so the event types of later messages in the same transaction
    /// are not included.
    /// </summary>
    private static string EventTypes(JsonElement tx) =>
        string.Join(",", JsonDocument.Parse(tx.GetProperty("raw_log").GetString()!).RootElement[0].GetProperty("events").EnumerateArray().Select(e => e.GetProperty("type").GetString()));

    /// <summary>The wasm event of every log entry, as key → value (each key appears once per event here).</summary>
    private static List<Dictionary<string, string>> WasmEvents(JsonElement tx) =>
        JsonDocument.Parse(tx.GetProperty("raw_log").GetString()!).RootElement.EnumerateArray()
            .SelectMany(entry => entry.GetProperty("events").EnumerateArray())
            .Where(e => e.GetProperty("type").GetString() == "wasm")
            .Select(e => e.GetProperty("attributes").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("value").GetString()!))
            .ToList();
}
