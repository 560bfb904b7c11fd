/*
 * Feeds hand-made JSON answers to the ChainReader methods for state pages, collection names and
 * transactions, and checks what they keep, skip or stop at. Page, PageWithKey and Token build
 * state pages whose values are Base64 of JSON text, and Tx wraps a log text in a transaction. Much
 * of the data is malformed on purpose: the readers are expected to give empty, null or shortened
 * results, not to throw. Two theories take their rows from Pages and SurrogatePages, which share
 * the same helpers.
 */
using System.Text;
using System.Text.Json;

namespace Vitrine.Tests.Chain;

public class ChainReaderTests
{
    private const string Owner = "terra1qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq";

    /// <summary>A state page whose entries hold these raw values (JSON text, or a non-Base64 marker).</summary>
    private static string Page(params string[] values) => PageWithKey(null, values);

    /// <summary>
    /// Values are encoded as Base64 of their UTF-8 text unless they start with "!", which is cut
    /// off and the rest put in as it stands: "!%%" becomes the value "%%". Keys are the index in
    /// four hex digits, such as 0000 and 0001.
    /// </summary>
    private static string PageWithKey(string? nextKey, params string[] values)
    {
        var models = values.Select((v, i) => new
        {
            key = i.ToString("X4"),
            value = v.StartsWith('!') ? v[1..] : Convert.ToBase64String(Encoding.UTF8.GetBytes(v)),
        });
        return JsonSerializer.Serialize(new { models, pagination = new { next_key = nextKey, total = "0" } });
    }

    /// <summary>
    /// Both arguments go in as raw JSON. The extension must therefore be valid JSON itself, with
    /// null giving the literal null, and an escape sequence inside the owner reaches the reader as
    /// an escape.
    /// </summary>
    private static string Token(string owner, string? extension) =>
        $$"""{"owner":"{{owner}}","approvals":[],"token_uri":null,"extension":{{extension ?? "null"}}}""";

    /// <summary>
    /// The last column is the expected EndOfTokens. In the row with "5", the two tokens before the
    /// number are taken and the valid one after it is not. The contract record is an object without
    /// an owner, so it is passed over and the reading goes on. Bytes that are valid Base64 but no
    /// JSON text end the reading too, as do an empty page and a body that cannot be read.
    /// </summary>
    public static TheoryData<string, string[], bool> Pages => new()
    {
        { Page(), [], true },
        { "not json", [], true },
        { """{"models":"x"}""", [], true },
        { Page(Token(Owner, """{"image":"https://a/1.png"}"""), Token(Owner, """{"image":"ipfs://b/2"}"""), "5", Token(Owner, """{"image":"https://c"}""")),
            [Owner + " https://a/1.png", Owner + " ipfs://b/2"], true },
        { Page(Token(Owner, null), Token("x", "{}"), Token("y", """{"image":5}""")), [Owner + " -", "x -", "y -"], false },
        { Page("""{"contract":"cw721-metadata-onchain","version":"0.16.0"}""", Token(Owner, """{"image":" spaced "}""")), [Owner + "  spaced "], false },
        { Page(Token(Owner, """{"image":"u"}"""), "!@@not base64@@"), [Owner + " u"], true },
        { Page("!" + Convert.ToBase64String([0xff, 0xfe, 0x7b])), [], true },
        { Page("""{"never":{}}""", "\"terra1minter\""), [], true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Forward_reading_takes_token_records_until_the_first_value_that_is_not_an_object(string body, string[] expected, bool end)
    {
        var page = ChainReader.ReadStatePage(body);
        // Owner and image are joined into one text, with "-" for a missing image, so an image of
        // the wrong type (5) and an absent one must look the same.
        Assert.Equal(expected, page.Tokens.Select(t => t.Owner + " " + (t.ImageUrl ?? "-")));
        Assert.Equal(end, page.EndOfTokens);
    }

    [Fact]
    public void Forward_reading_gives_the_next_key_of_the_answer()
    {
        Assert.Equal("AAZ0b2tlbnMx", ChainReader.ReadStatePage(PageWithKey("AAZ0b2tlbnMx", Token(Owner, "{}"))).NextKey);
        Assert.Null(ChainReader.ReadStatePage(Page(Token(Owner, "{}"))).NextKey);
    }

    /// <summary>
    /// Unlike the forward reading, a value that is no object does not stop this one. The first
    /// usable name wins, so "Apes" is returned and "Later" is not; a name of 5, broken Base64 and
    /// an object without a name are all stepped over to reach "Found".
    /// </summary>
    [Theory]
    [InlineData(new[] { "7", "\"terra1minter\"", """{"name":"Apes","symbol":"APE"}""", """{"name":"Later"}""" }, "Apes")]
    [InlineData(new[] { """{"name":5}""", "!%%", """{"symbol":"X"}""", """{"name":"Found"}""" }, "Found")]
    [InlineData(new[] { "1", """{"owner":"terra1x"}""" }, null)]
    public void Name_reading_skips_what_is_not_an_object_with_a_string_name(string[] values, string? expected) =>
        Assert.Equal(expected, ChainReader.ReadCollectionName(Page(values)));

    /// <summary>
    /// The constant holds the six characters of the escape, not the surrogate itself, so the JSON
    /// around it stays valid and the trouble appears when a reader asks for the string.
    /// </summary>
    private const string Lone = "\\udc00";

    /// <summary>Lone-surrogate escapes: valid JSON that .NET cannot turn into a string.</summary>
    public static TheoryData<string, string[], bool, string?> SurrogatePages => new()
    {
        // An unusable owner reads as no owner; the page and its other tokens stay.
        { Page(Token(Owner, """{"image":"https://a/1.png"}"""), Token("terra1" + Lone, """{"image":"https://a/2.png"}"""), Token(Owner, """{"image":"https://a/3.png"}""")),
            [Owner + " https://a/1.png", " https://a/2.png", Owner + " https://a/3.png"], false, null },
        // An unusable image URL reads as none.
        { Page(Token(Owner, $$"""{"image":"https://a/{{Lone}}.png"}"""), Token(Owner, """{"image":"https://a/4.png"}""")),
            [Owner + " -", Owner + " https://a/4.png"], false, null },
        // An unusable next_key reads as none.
        { $$$"""{"models":[{"key":"00","value":"{{{Convert.ToBase64String(Encoding.UTF8.GetBytes(Token(Owner, "{}")))}}}"}],"pagination":{"next_key":"AA{{{Lone}}}"}}""",
            [Owner + " -"], false, null },
        // An unusable value or key text of an entry ends nothing but that entry.
        { $$$"""{"models":[{"key":"{{{Lone}}}","value":"{{{Convert.ToBase64String(Encoding.UTF8.GetBytes(Token(Owner, "{}")))}}}"},{"key":"01","value":"e30{{{Lone}}}"}]}""",
            [Owner + " -"], true, null },
    };

    /// <summary>
    /// The last row is the one that expects the end: its second entry's value cannot be read as
    /// text, while its first entry, with the unusable key, still gives a token.
    /// </summary>
    [Theory]
    [MemberData(nameof(SurrogatePages))]
    public void Forward_reading_treats_a_lone_surrogate_as_absent_text(string body, string[] expected, bool end, string? nextKey)
    {
        var page = ChainReader.ReadStatePage(body);
        // An unusable owner comes back as an empty string, so its expected line starts with the
        // space, while an unusable image comes back as null and shows as "-".
        Assert.Equal(expected, page.Tokens.Select(t => t.Owner + " " + (t.ImageUrl ?? "-")));
        Assert.Equal(end, page.EndOfTokens);
        Assert.Equal(nextKey, page.NextKey);
    }

    [Fact]
    public void Readers_of_names_and_transactions_treat_a_lone_surrogate_as_absent_text()
    {
        // An unusable name is treated like a missing one, so the reader moves on to the next
        // entry, and gives null when there is none.
        Assert.Equal("Second", ChainReader.ReadCollectionName(Page($$"""{"name":"Bad {{Lone}}"}""", """{"name":"Second"}""")));
        Assert.Null(ChainReader.ReadCollectionName(Page($$"""{"name":"{{Lone}}"}""")));
        // raw_log is JSON inside a JSON string. The extra backslash before the escape survives the
        // outer parse as a plain escape, so that surrogate turns up when the inner log is read;
        // the ones in txhash and in the second raw_log turn up in the outer document.
        var txs = ChainReader.ReadTransactions($$"""{"txs":[{"txhash":"{{Lone}}","raw_log":"[{\"events\":[{\"attributes\":[{\"value\":\"terra1a\"},{\"value\":\"terra1\{{Lone}}\"}]}]}]"},{"txhash":"OK","raw_log":"{{Lone}}"}]}""");
        Assert.Null(ChainReader.TxHash(txs[0]));
        Assert.Equal(["terra1a"], ChainReader.TouchedAddresses(txs[0]));
        Assert.Empty(ChainReader.TouchedAddresses(txs[1]));
    }

    /// <summary>
    /// The returned element reads from its document, so the document must not be disposed while a
    /// test still uses the element.
    /// </summary>
    private static JsonElement Tx(string rawLog) =>
        JsonDocument.Parse(JsonSerializer.Serialize(new { txhash = "AB12", raw_log = rawLog })).RootElement;

    /// <summary>
    /// The sender in the first row is not expected, because its event is not the last of its
    /// message. A value that is not a string ends the list of that event: terra1b after the 7 is
    /// left out, but a following message is still read. An address named by two messages, terra1r,
    /// appears once.
    /// </summary>
    [Theory]
    [InlineData("""[{"msg_index":0,"events":[{"type":"message","attributes":[{"key":"sender","value":"terra1s"}]},{"type":"wasm","attributes":[{"key":"_contract_address","value":"terra1c"},{"key":"action","value":"transfer_nft"},{"key":"recipient","value":"terra1r"},{"key":"memo","value":"see terra1x here"}]}]}]""",
        new[] { "terra1c", "terra1r", "see terra1x here" })]
    [InlineData("out of gas: plain text", new string[0])]
    [InlineData("""[{"events":[{"type":"wasm","attributes":[{"value":"terra1a"},{"value":7},{"value":"terra1b"}]}]}]""", new[] { "terra1a" })]
    [InlineData("""[{"events":[]}]""", new string[0])]
    // Every message of a transaction has its own log entry; a second one's collection counts too.
    [InlineData("""[{"msg_index":0,"events":[{"type":"wasm","attributes":[{"value":"terra1c"},{"value":"terra1r"}]}]},{"msg_index":1,"events":[{"type":"message","attributes":[{"value":"terra1s"}]},{"type":"wasm","attributes":[{"value":"terra1d"},{"value":"terra1r"}]}]}]""",
        new[] { "terra1c", "terra1r", "terra1d" })]
    [InlineData("""[{"events":[{"type":"wasm","attributes":[{"value":1}]}]},{"events":[{"type":"wasm","attributes":[{"value":"terra1d"}]}]}]""", new[] { "terra1d" })]
    public void Touched_addresses_come_from_the_last_event_of_each_message_log(string rawLog, string[] expected) =>
        Assert.Equal(expected, ChainReader.TouchedAddresses(Tx(rawLog)));

    [Fact]
    public void Transactions_are_read_newest_first_and_a_missing_array_is_empty()
    {
        var txs = ChainReader.ReadTransactions("""{"limit":100,"txs":[{"txhash":"NEW"},{"txhash":"OLD"}]}""");
        // The reader keeps the order of the answer, so newest first holds as far as the server
        // sends it that way.
        Assert.Equal(["NEW", "OLD"], txs.Select(ChainReader.TxHash));
        Assert.Empty(ChainReader.ReadTransactions("""{"limit":100}"""));
        // A body that is not JSON gives an empty list, just like an answer without the array.
        Assert.Empty(ChainReader.ReadTransactions("<html>"));
    }
}
