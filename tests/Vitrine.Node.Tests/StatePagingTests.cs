/*
 * Checks the paging rules of the contract state route against the samples' big collection: order,
 * start key, limits, refused parameters and unknown contracts. Tests of good answers go through
 * State.Get or State.Walk, which already require a 200. Those that expect errors call the
 * fixture's GetJson or GetText, so that they can look at the status themselves.
 */
using System.Net;
using System.Text;

namespace Vitrine.Node.Tests;

public sealed class StatePagingTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    private string Big => f.Samples.Big.Address;

    [Fact]
    public async Task Walking_next_key_yields_every_entry_once_in_ascending_byte_order()
    {
        var (entries, sizes) = await State.Walk(f, Big);

        // Strictly smaller, so the same check rules out both a wrong order and an entry delivered
        // twice across a page border.
        Assert.All(entries.Zip(entries.Skip(1)), p => Assert.True(State.CompareBytes(p.First.Key, p.Second.Key) < 0));
        Assert.True(sizes.Count >= 4, "the big collection spans several pages");
        // Every page but the last must be full; the last holds whatever remains.
        Assert.All(sizes.SkipLast(1), n => Assert.Equal(100, n));
        var tokenPrefix = State.Prefix("tokens");
        // The prefix contains the length byte 6, while "tokens__owner" keys have 13 there, so
        // index entries are left out although their names begin alike.
        var ids = entries.Where(e => e.StartsWith(tokenPrefix))
            .Select(e => Encoding.UTF8.GetString(e.Key[tokenPrefix.Length..])).ToList();
        // Ordinal order of these ASCII ids is the byte order of their keys.
        Assert.Equal(f.Samples.Big.Tokens.Select(t => t.TokenId).Order(StringComparer.Ordinal), ids);
        Assert.True(ids.Count > 250);
        // Byte order, not numeric order: "10" comes before "2".
        Assert.True(ids.IndexOf("10") < ids.IndexOf("2"));
    }

    [Fact]
    public async Task Reverse_walk_is_the_mirror_of_the_forward_walk()
    {
        var (forward, _) = await State.Walk(f, Big);
        var (backward, _) = await State.Walk(f, Big, reverse: true);

        // Keys are compared as hex text because byte arrays in a sequence would otherwise be
        // compared by reference.
        Assert.Equal(forward.Select(e => Convert.ToHexString(e.Key)).Reverse(), backward.Select(e => Convert.ToHexString(e.Key)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_page_starts_at_the_given_key(bool reverse)
    {
        var key = Convert.ToBase64String(State.TokenKey("2"));
        var page = await State.Get(f, Big, $"pagination.limit=3&pagination.reverse={(reverse ? "true" : "false")}&pagination.key={Uri.EscapeDataString(key)}");

        // The given key is inclusive: it is the first entry of the page in both directions.
        Assert.Equal(State.TokenKey("2"), page.Entries[0].Key);
        // In byte order the neighbours of "2" are "199", "198" below and "20", "200" above.
        var expectedNext = reverse ? "197" : "201";
        // next_key names the first entry not yet delivered. Three entries forward are "2", "20",
        // "200", so "201" follows; backward they are "2", "199", "198", so "197" follows.
        Assert.Equal(State.TokenKey(expectedNext), Convert.FromBase64String(page.NextKey!));
    }

    /// <summary>
    /// No limit and a limit of 0 both mean 100, and anything above 100 is cut to it without an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("", 100)]
    [InlineData("pagination.limit=0", 100)]
    [InlineData("pagination.limit=1", 1)]
    [InlineData("pagination.limit=37", 37)]
    [InlineData("pagination.limit=100", 100)]
    [InlineData("pagination.limit=101", 100)]
    [InlineData("pagination.limit=5000", 100)]
    public async Task Limit_is_clamped_to_100(string query, int expected)
    {
        var page = await State.Get(f, Big, query);
        Assert.Equal(expected, page.Entries.Count);
        // The total stays "0", a string, even on full pages, because counting is not supported.
        Assert.Equal("0", page.Total);
    }

    /// <summary>
    /// An offset above zero or a request for the count is enough to be refused; the fourth row has
    /// offset 0 and fails for count_total alone.
    /// </summary>
    [Theory]
    [InlineData("pagination.offset=100")]
    [InlineData("pagination.offset=1&pagination.limit=10")]
    [InlineData("pagination.count_total=true")]
    [InlineData("pagination.offset=0&pagination.count_total=true")]
    [InlineData("pagination.reverse=true&pagination.offset=200")]
    public async Task Offset_and_count_total_are_rejected(string query)
    {
        var (status, body) = await f.GetText(State.Url(Big, query));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Compared as text, so the order of the fields and the empty details array count too.
        Assert.Equal("""{"code":3,"message":"offset and count queries not supported","details":[]}""", body);
    }

    /// <summary>
    /// Sending both parameters with their default values must behave like leaving them out.
    /// </summary>
    [Fact]
    public async Task Offset_zero_is_not_an_offset()
    {
        var page = await State.Get(f, Big, "pagination.offset=0&pagination.count_total=false");
        Assert.Equal(100, page.Entries.Count);
    }

    /// <summary>
    /// The fourth key has twelve characters, a multiple of four, so it needs no padding; the "="
    /// added in the fifth makes it invalid.
    /// </summary>
    [Theory]
    [InlineData("pagination.key=++8=", HttpStatusCode.BadRequest)]     // '+' not percent-encoded arrives as a space
    [InlineData("pagination.key=%2B%2B8%3D", HttpStatusCode.OK)]
    [InlineData("pagination.key=--8=", HttpStatusCode.OK)]             // URL-safe alphabet
    [InlineData("pagination.key=AAZ0b2tlbnMx", HttpStatusCode.OK)]
    [InlineData("pagination.key=AAZ0b2tlbnMx%3D", HttpStatusCode.BadRequest)]
    [InlineData("pagination.limit=ten", HttpStatusCode.BadRequest)]
    [InlineData("pagination.reverse=yes", HttpStatusCode.BadRequest)]
    public async Task Malformed_parameters_are_rejected(string query, HttpStatusCode expected)
    {
        var (status, body) = await f.GetJson(State.Url(Big, query));
        Assert.Equal(expected, status);
        // Only a refusal has an error body; its code 3 is gRPC's invalid argument.
        if (expected == HttpStatusCode.BadRequest)
        {
            Assert.Equal(3, body.GetProperty("code").GetInt32());
        }
    }

    /// <summary>
    /// A well-formed address without a contract gives 404, while an address that cannot be decoded
    /// gives 500.
    /// </summary>
    [Theory]
    [InlineData("unknown", HttpStatusCode.NotFound)]
    [InlineData("account", HttpStatusCode.NotFound)]
    [InlineData("checksum", HttpStatusCode.InternalServerError)]
    [InlineData("garbage", HttpStatusCode.InternalServerError)]
    public async Task A_contract_the_node_does_not_have_is_an_error(string kind, HttpStatusCode expected)
    {
        // The checksum case swaps the last character for "q", or for "p" if it already is "q". The
        // address therefore always changes but stays within the Bech32 alphabet, and only the
        // checksum fails.
        var address = kind switch
        {
            "unknown" => Bech32.Encode("terra", new byte[32]),
            "account" => f.Samples.Owners[0].Address,
            "checksum" => Big[..^1] + (Big[^1] == 'q' ? 'p' : 'q'),
            _ => "not-an-address",
        };
        var (status, body) = await f.GetJson(State.Url(address));
        Assert.Equal(expected, status);
        // GetJson has parsed the body by now, so even the 500 answers must be JSON with a message.
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }
}
