/*
 * Sends smart queries as Base64 in the URL path and compares the answers with what the samples and
 * the node's own methods say. Ask encodes a JSON query with UrlSafe and returns the status and
 * body; Ids takes the token ids out of a listing. The tests cover cw721 listings and token
 * details, refusals, the two Base64 alphabets and the cw20 token.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>cw721 and cw20 smart queries through the LCD route, answers and errors as wasmd gives them.</summary>
public sealed class SmartQueryTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    private string Alice => f.Samples.Owners[0].Address;

    /// <summary>
    /// Standard Base64 may contain "/", which would split the path segment, and "+"; both are
    /// swapped for their URL-safe forms. The "=" padding stays.
    /// </summary>
    private static string UrlSafe(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).Replace('+', '-').Replace('/', '_');

    private Task<(HttpStatusCode Status, JsonElement Body)> Ask(string contract, string json) =>
        f.GetJson($"/cosmwasm/wasm/v1/contract/{contract}/smart/{UrlSafe(json)}");

    /// <summary>
    /// Follows one owner's holdings through the listing, paging and detail queries of the
    /// 10,000-token collection.
    /// </summary>
    [Fact]
    public async Task The_huge_collection_answers_counts_holdings_and_token_info()
    {
        var huge = f.Samples.Huge;
        var (_, count) = await Ask(huge.Address, """{"num_tokens":{}}""");
        Assert.Equal(10_000, count.GetProperty("data").GetProperty("count").GetInt32());
        var (_, info) = await Ask(huge.Address, """{"contract_info":{}}""");
        Assert.Equal(huge.Name, info.GetProperty("data").GetProperty("name").GetString());

        // The expected ids come straight from the node object, not over HTTP, and their order
        // matters in the comparisons below.
        var held = f.Node.TokensOf(huge.Address, Alice);
        Assert.Equal(3, held.Count);
        // Three dollar signs make three braces the mark for an inserted value, so the single and
        // double braces of the JSON stay literal.
        var (_, tokens) = await Ask(huge.Address, $$$"""{"tokens":{"owner":"{{{Alice}}}","limit":100}}""");
        Assert.Equal(held, Ids(tokens));

        // Paging: start_after is exclusive, limit cuts, byte order of the ids.
        var (_, rest) = await Ask(huge.Address, $$$"""{"tokens":{"owner":"{{{Alice}}}","start_after":"{{{held[0]}}}","limit":1}}""");
        Assert.Equal([held[1]], Ids(rest));
        // Ids compare as text, so "9999" is the only one after "9998"; a longer id such as "10000"
        // would sort far earlier.
        var (_, all) = await Ask(huge.Address, """{"all_tokens":{"start_after":"9998"}}""");
        Assert.Equal(["9999"], Ids(all));

        var (_, nft) = await Ask(huge.Address, $$$"""{"all_nft_info":{"token_id":"{{{held[0]}}}"}}""");
        var data = nft.GetProperty("data");
        Assert.Equal(Alice, data.GetProperty("access").GetProperty("owner").GetString());
        Assert.Equal(f.Node.ImageUrl(huge.Address, held[0]), data.GetProperty("info").GetProperty("extension").GetProperty("image").GetString());
        var (_, plain) = await Ask(huge.Address, $$$"""{"nft_info":{"token_id":"{{{held[0]}}}"}}""");
        // The info part of all_nft_info must be the same JSON text as the plain nft_info answer,
        // including the order of its fields.
        Assert.Equal(data.GetProperty("info").GetRawText(), plain.GetProperty("data").GetRawText());
        var (_, owner) = await Ask(huge.Address, $$$"""{"owner_of":{"token_id":"{{{held[1]}}}"}}""");
        Assert.Equal(Alice, owner.GetProperty("data").GetProperty("owner").GetString());
    }

    [Fact]
    public async Task A_token_uri_record_and_an_empty_holding_read_as_on_chain()
    {
        var lanterns = f.Samples.OffChain;
        var token = lanterns.Tokens[0];
        var (_, nft) = await Ask(lanterns.Address, $$$"""{"nft_info":{"token_id":"{{{token.TokenId}}}"}}""");
        Assert.Equal(token.TokenUri, nft.GetProperty("data").GetProperty("token_uri").GetString());
        Assert.Equal(JsonValueKind.Null, nft.GetProperty("data").GetProperty("extension").ValueKind);

        // The third sample owner holds nothing in this collection; that is a 200 with an empty
        // list, not an error.
        var (status, none) = await Ask(lanterns.Address, $$$"""{"tokens":{"owner":"{{{f.Samples.Owners[2].Address}}}","limit":1}}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(Ids(none));
    }

    /// <summary>
    /// Each row gives the HTTP status and the gRPC code in the body: 500 goes with 2 (unknown) when
    /// the contract itself refuses, 400 with 3 (invalid argument) when the query is not JSON, and
    /// 404 with 5 (not found) when no contract has the address.
    /// </summary>
    [Theory]
    [InlineData("cw20", """{"tokens":{"owner":"{alice}","limit":1}}""", 500, 2, "unknown variant `tokens`")]
    [InlineData("huge", """{"balance":{"address":"{alice}"}}""", 500, 2, "unknown variant `balance`")]
    [InlineData("huge", """{"nft_info":{"token_id":"10001"}}""", 500, 2, "not found")]
    [InlineData("huge", """{"tokens":{"limit":1}}""", 500, 2, "missing field `owner`")]
    [InlineData("huge", """{"tokens":{"owner":"terra1nope"}}""", 500, 2, "addr_validate")]
    [InlineData("huge", """not json""", 400, 3, "invalid query data")]
    [InlineData("account", """{"tokens":{"owner":"{alice}","limit":1}}""", 404, 5, "no such contract")]
    public async Task What_a_contract_refuses_is_a_grpc_error(string target, string query, int status, int code, string message)
    {
        // Any other target falls to the owner's account address, which is well formed but has no
        // contract behind it.
        var contract = target switch
        {
            "cw20" => f.Samples.FungibleToken,
            "huge" => f.Samples.Huge.Address,
            _ => Alice,
        };
        // Attribute arguments must be constants, so the rows carry the mark {alice} and the
        // generated address is put in here.
        var (got, body) = await Ask(contract, query.Replace("{alice}", Alice));

        Assert.Equal((HttpStatusCode)status, got);
        Assert.Equal(code, body.GetProperty("code").GetInt32());
        Assert.Contains(message, body.GetProperty("message").GetString());
        Assert.Equal(JsonValueKind.Array, body.GetProperty("details").ValueKind);
    }

    [Fact]
    public async Task Standard_base64_with_an_encoded_slash_reads_like_the_url_safe_form_and_bad_base64_is_a_400()
    {
        var huge = f.Samples.Huge.Address;
        // "???" Base64-encodes to "Pz8/" at one of the three alignments.
        var (query, standard) = Enumerable.Range(0, 3).Select(n => $$$"""{"tokens":{"owner":"{{{Alice}}}","start_after":"{{{new string('0', n)}}}???"}}""")
            .Select(q => (q, Convert.ToBase64String(Encoding.UTF8.GetBytes(q)))).First(p => p.Item2.Contains('/'));

        // Escaping turns "/" into %2F, which keeps the query in a single path segment.
        var (a, viaStandard) = await f.GetText($"/cosmwasm/wasm/v1/contract/{huge}/smart/{Uri.EscapeDataString(standard)}");
        var (b, viaUrlSafe) = await f.GetText($"/cosmwasm/wasm/v1/contract/{huge}/smart/{UrlSafe(query)}");
        // %21 is an exclamation mark, which belongs to neither Base64 alphabet.
        var (c, bad) = await f.GetJson($"/cosmwasm/wasm/v1/contract/{huge}/smart/%21%21%21");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (a, b));
        // The raw bodies are compared, so both spellings must give the same answer to the
        // character.
        Assert.Equal(viaUrlSafe, viaStandard);
        Assert.Equal(HttpStatusCode.BadRequest, c);
        Assert.Contains("illegal base64", bad.GetProperty("message").GetString());
    }

    [Fact]
    public async Task The_cw20_token_answers_its_own_queries_and_reads_as_no_token_records()
    {
        var bob = f.Samples.Owners[1].Address;
        var (_, balance) = await Ask(f.Samples.FungibleToken, $$$"""{"balance":{"address":"{{{bob}}}"}}""");
        // The balance travels as a JSON string, so the number is formatted with the invariant
        // culture before comparing.
        Assert.Equal(f.Node.FungibleBalance(bob).ToString(System.Globalization.CultureInfo.InvariantCulture),
            balance.GetProperty("data").GetProperty("balance").GetString());

        var (entries, _) = await State.Walk(f, f.Samples.FungibleToken);
        Assert.NotEmpty(entries);
        Assert.Equal(JsonValueKind.String, entries[0].ValueJson.ValueKind); // the forward reading ends at once
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        Assert.DoesNotContain(entries, e => e.ValueJson is { ValueKind: JsonValueKind.Object } v && v.TryGetProperty("owner", out _));
    }

    /// <summary>
    /// Serves both tokens and all_tokens, whose answers carry the ids under data.tokens.
    /// </summary>
    private static List<string> Ids(JsonElement answer) =>
        answer.GetProperty("data").GetProperty("tokens").EnumerateArray().Select(t => t.GetString()!).ToList();
}
