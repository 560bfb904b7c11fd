/*
 * Checks the transaction list at /v1/txs: which queries it refuses, how it limits and pages, and
 * the shape of each transaction. The tests only read from the shared node, so its sample histories
 * stay fixed and exact counts can be asserted. Each test builds a query for a sample address, and
 * those that look inside the list unpack it with Txs.
 */
using System.Net;
using System.Text.Json;

namespace Vitrine.Node.Tests;

public sealed class FcdTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    private string Alice => f.Samples.Owners[0].Address;

    [Theory]
    [InlineData("account={alice}&limit=5")]
    [InlineData("account={alice}&limit=1000")]
    [InlineData("account={alice}&limit=ten")]
    [InlineData("account=terra1abc&limit=100")]
    [InlineData("account={upper}&limit=100")]
    [InlineData("account=cosmos1qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq&limit=100")]
    [InlineData("account={alice}x&limit=100")]
    public async Task Invalid_requests_are_answered_as_fcd_does(string query)
    {
        // Attribute arguments must be constants, so the sample address is put in for the
        // placeholders at run time. The upper-case form is refused too, although Bech32 itself
        // allows it.
        query = query.Replace("{alice}", Alice).Replace("{upper}", Alice.ToUpperInvariant());
        var (status, body) = await f.GetJson("/v1/txs?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("INVALID_REQUEST_ERROR", body.GetProperty("type").GetString());
        Assert.Equal(400, body.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }

    [Theory]
    [InlineData("limit=10", 10)]
    [InlineData("limit=100", 100)]
    [InlineData("", 10)]
    public async Task Limit_is_10_or_100(string query, int expected)
    {
        var (status, body) = await f.GetJson($"/v1/txs?account={Alice}&{query}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, body.GetProperty("limit").GetInt32());
        Assert.InRange(Txs(body).Count, 1, expected);
        // The range check alone would accept a single transaction. At limit 10 the page must be
        // full, which relies on the first owner having at least ten transactions; an empty query
        // falls back to this limit.
        if (expected == 10)
        {
            Assert.Equal(10, Txs(body).Count);
        }
    }

    [Fact]
    public async Task An_address_without_transactions_gets_an_empty_list()
    {
        var (status, body) = await f.GetText($"/v1/txs?account={f.Samples.Owners[2].Address}&limit=100");
        Assert.Equal(HttpStatusCode.OK, status);
        // Comparing the exact text also proves that an empty list carries no "next" member.
        Assert.Equal("""{"limit":100,"txs":[]}""", body);
    }

    [Fact]
    public async Task Pages_follow_next_newest_first_without_repeats()
    {
        // The big collection's minter signed every one of its mints: several pages.
        var minter = f.Samples.Big.Minter;
        var ids = new List<long>();
        string url = $"/v1/txs?account={minter}&limit=100";
        for (var pages = 0; ; pages++)
        {
            // Stops the test if "next" never runs out: ten pages may be read, and the eleventh
            // round fails before its request.
            Assert.True(pages < 10);
            var (_, body) = await f.GetJson(url);
            var txs = Txs(body);
            ids.AddRange(txs.Select(t => t.GetProperty("id").GetInt64()));
            // A missing "next" marks the last page, which may be shorter than the limit and so
            // skips the checks below.
            if (!body.TryGetProperty("next", out var next))
            {
                break;
            }

            Assert.Equal(100, txs.Count);
            // "next" is the id of the last transaction on the page and goes back as the offset.
            // The following page must start after that id, or the check for distinct ids would
            // fail.
            Assert.Equal(txs[^1].GetProperty("id").GetInt64(), next.GetInt64());
            url = $"/v1/txs?account={minter}&limit=100&offset={next.GetInt64()}";
        }

        Assert.Equal(ids.OrderDescending(), ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Holds only while the minter's history is exactly one mint per token; any other
        // transaction added for this address would break the count.
        Assert.Equal(f.Samples.Big.Tokens.Count, ids.Count);
    }

    [Fact]
    public async Task Transactions_carry_the_fields_the_app_reads_in_both_raw_log_formats()
    {
        var (_, body) = await f.GetJson($"/v1/txs?account={Alice}&limit=100");
        var formats = new HashSet<string>();
        foreach (var tx in Txs(body))
        {
            Assert.Matches("^[0-9A-F]{64}$", tx.GetProperty("txhash").GetString()!);
            Assert.Equal("columbus-5", tx.GetProperty("chainId").GetString());
            Assert.Matches("^[0-9]+$", tx.GetProperty("height").GetString()!);
            Assert.True(DateTime.TryParse(tx.GetProperty("timestamp").GetString(), out _));
            foreach (var member in new[] { "gas_wanted", "gas_used", "tx", "logs" })
            {
                Assert.True(tx.TryGetProperty(member, out _), member);
            }

            var rawLog = JsonDocument.Parse(tx.GetProperty("raw_log").GetString()!).RootElement;
            // raw_log is a string that contains JSON while logs is the same JSON as a real
            // element. Comparing raw text requires equal member order and spacing, not just equal
            // data.
            Assert.Equal(rawLog.GetRawText(), tx.GetProperty("logs").GetRawText());
            var events = rawLog[0].GetProperty("events").EnumerateArray().ToList();
            formats.Add(string.Join(",", events.Select(e => e.GetProperty("type").GetString())));

            // The app reads the values of the last event: it must name the contract and this owner.
            var values = events[^1].GetProperty("attributes").EnumerateArray().Select(a => a.GetProperty("value").GetString()).ToList();
            Assert.Equal("wasm", events[^1].GetProperty("type").GetString());
            Assert.Contains(Alice, values);
            Assert.Contains(values, v => f.Samples.Collections.Any(c => c.Address == v));
            // The action must sit at index 1, since a reader that goes by position rather than by
            // key depends on the attribute order.
            Assert.Contains(values[1], new[] { "mint", "transfer_nft", "send_nft" });
        }
        // Set comparison ignores order but needs both event orders, so the first owner's history
        // must hold at least one transaction of each format and none of a third.
        Assert.Equal(new HashSet<string> { "execute,message,wasm", "message,execute,wasm" }, formats);
    }

    private static List<JsonElement> Txs(JsonElement body) => body.GetProperty("txs").EnumerateArray().ToList();
}
