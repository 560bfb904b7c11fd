/*
 * Checks that one change reaches each place a client could look: the contract state, the
 * transaction lists and the node's own queries. Tests mint, transfer or add an account, through
 * the library or by a POST under /_node/, then read back over HTTP. NewestTx fetches the latest
 * transaction of an account, and RawLogEvents and Attributes unpack it. The node is shared and
 * keeps these changes, so tests compare with a state read beforehand or look only at the newest
 * entry.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>Changes made through the library and through /_node/ show up in the state and the FCD lists.</summary>
public sealed class MintAndTransferTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    [Theory]
    [InlineData(RawLogFormat.MergedByType, "execute,message,wasm")]
    [InlineData(RawLogFormat.EmissionOrder, "message,execute,wasm")]
    public async Task A_mint_is_the_newest_tx_of_owner_and_minter_and_is_in_the_state(RawLogFormat format, string eventOrder)
    {
        var shelf = f.Samples.Empty;
        var owner = f.Samples.Owners[2].Address;
        // The collection starts empty but gains a token with each case of this theory, so the
        // count is taken first and compared as before + 1.
        var before = (await State.Walk(f, shelf.Address)).Entries.Count(e => e.StartsWith(State.Prefix("tokens")));

        var tx = f.Node.Mint(shelf.Address, owner, format: format);

        // One mint must be listed for the new owner, the minter and the contract address alike.
        foreach (var account in new[] { owner, shelf.Minter, shelf.Address })
        {
            var newest = (await NewestTx(account));
            Assert.Equal(tx.TxHash, newest.GetProperty("txhash").GetString());
        }
        var events = RawLogEvents(await NewestTx(owner));
        Assert.Equal(eventOrder, string.Join(",", events.Select(e => e.GetProperty("type").GetString())));
        // The wasm event comes last in both formats, so taking the last event works for either
        // order.
        var wasm = Attributes(events[^1]);
        Assert.Equal(("mint", owner, tx.TokenId, shelf.Address), (wasm["action"], wasm["owner"], wasm["token_id"], wasm["_contract_address"]));

        var (entries, _) = await State.Walk(f, shelf.Address);
        var record = entries.Single(e => e.Key.SequenceEqual(State.TokenKey(tx.TokenId))).ValueJson;
        Assert.Equal(owner, record.GetProperty("owner").GetString());
        Assert.Equal(f.Node.ImageUrl(shelf.Address, tx.TokenId), record.GetProperty("extension").GetProperty("image").GetString());
        // Ownership is stored twice, in the token record and as an index entry under the owner;
        // both must be written.
        Assert.Contains(entries, e => e.Key.SequenceEqual(State.OwnerIndexKey(owner, tx.TokenId)));
        Assert.Equal((before + 1).ToString(), entries.Single(e => e.Key.SequenceEqual("num_tokens"u8.ToArray())).ValueText);
    }

    [Fact]
    public async Task A_transfer_over_http_moves_the_token_and_is_listed_for_both_sides()
    {
        var c = f.Samples.Big;
        var bob = f.Samples.Owners[1].Address;
        var carol = f.Samples.Owners[2].Address;
        // The sample list is checked against the node's current owner, so that a token which has
        // moved in the meantime is not picked.
        var token = c.TokensOf(bob).First(t => f.Node.OwnerOf(c.Address, t.TokenId) == bob).TokenId;

        var (status, body) = await f.Send(HttpMethod.Post, "/_node/transfer",
            JsonSerializer.Serialize(new { contract = c.Address, tokenId = token, recipient = carol }));

        Assert.Equal(HttpStatusCode.OK, status);
        var hash = body.GetProperty("txhash").GetString();
        Assert.Equal(hash, (await NewestTx(bob)).GetProperty("txhash").GetString());
        Assert.Equal(hash, (await NewestTx(carol)).GetProperty("txhash").GetString());
        var wasm = Attributes(RawLogEvents(await NewestTx(carol))[^1]);
        Assert.Equal(("transfer_nft", bob, carol), (wasm["action"], wasm["sender"], wasm["recipient"]));

        var (entries, _) = await State.Walk(f, c.Address);
        Assert.Equal(carol, entries.Single(e => e.Key.SequenceEqual(State.TokenKey(token))).ValueJson.GetProperty("owner").GetString());
        // The old index entry must go and a new one appear, or a listing by owner would show the
        // token for both sides.
        Assert.DoesNotContain(entries, e => e.Key.SequenceEqual(State.OwnerIndexKey(bob, token)));
        Assert.Contains(entries, e => e.Key.SequenceEqual(State.OwnerIndexKey(carol, token)));
        Assert.Contains(token, f.Node.TokensOf(c.Address, carol));
    }

    [Fact]
    public async Task A_mint_over_http_with_a_taken_token_id_is_refused()
    {
        var c = f.Samples.Big;
        var (status, body) = await f.Send(HttpMethod.Post, "/_node/mint",
            JsonSerializer.Serialize(new { contract = c.Address, owner = f.Samples.Owners[0].Address, tokenId = c.Tokens[0].TokenId }));

        // The refusal comes as a 400 with the reason in "error", which has to mention that the id
        // is taken.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("already claimed", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task An_account_added_over_http_is_found()
    {
        // The text is exactly 20 bytes long, the usual length of an account address before
        // encoding.
        var address = Bech32.Encode("terra", Encoding.UTF8.GetBytes("a fresh account, 20b"));
        // Shows that the account is unknown at first; otherwise the success at the end would prove
        // nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetText("/cosmos/auth/v1beta1/accounts/" + address)).Status);

        var (status, _) = await f.Send(HttpMethod.Post, "/_node/accounts", JsonSerializer.Serialize(new { address }));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, (await f.GetText("/cosmos/auth/v1beta1/accounts/" + address)).Status);
    }

    /// <summary>
    /// Lists are newest first, so index 0 is the latest. The account must have at least one
    /// transaction, as indexing an empty list throws.
    /// </summary>
    private async Task<JsonElement> NewestTx(string account)
    {
        var (_, body) = await f.GetJson($"/v1/txs?account={account}&limit=10");
        return body.GetProperty("txs")[0];
    }

    /// <summary>
    /// Takes the events of the first log entry only, which is enough for transactions with a single
    /// message.
    /// </summary>
    private static List<JsonElement> RawLogEvents(JsonElement tx) =>
        JsonDocument.Parse(tx.GetProperty("raw_log").GetString()!).RootElement[0].GetProperty("events").EnumerateArray().ToList();

    /// <summary>
    /// ToDictionary throws on a repeated key, so this suits only events in which each attribute key
    /// occurs once.
    /// </summary>
    private static Dictionary<string, string> Attributes(JsonElement e) =>
        e.GetProperty("attributes").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("value").GetString()!);
}
