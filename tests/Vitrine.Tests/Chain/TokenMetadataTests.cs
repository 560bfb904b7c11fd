/*
 * Checks the way from raw JSON to token details. TokenMetadata.Read takes an off-chain metadata
 * body, FromRecord takes an on-chain record with its state key, and Merge combines the two
 * results; ChainReader.ReadStatePage is checked for giving such details for the tokens of a whole
 * page. Malformed or wrongly typed input must yield nulls and empty values rather than exceptions,
 * and long input must come out bounded. The Key and Record helpers build the on-chain inputs.
 */
using System.Text;
using System.Text.Json;

namespace Vitrine.Tests.Chain;

// Run with the app tests, not beside them: their frame-by-frame checks share the machine.
public class TokenMetadataTests
{
    /// <summary>
    /// Repeats the image_data text of the third row below character for character, so that row
    /// proves inline SVG comes back unchanged.
    /// </summary>
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'/>";

    /// <summary>Body → image URL ("-" none), inline SVG ("-" none), name ("-" none), traits as "trait=value" joined by ";".</summary>
    public static TheoryData<string, string, string, string, string> Bodies => new()
    {
        { """{"image":"ipfs://Qm/1.png","image_url":"https://b/2.png","image_data":"<svg/>","name":"One"}""", "ipfs://Qm/1.png", "-", "One", "" },
        { """{"image":"","image_url":"https://b/2.png"}""", "https://b/2.png", "-", "-", "" },
        { """{"image":null,"image_url":5,"image_data":"<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'/>"}""", "-", Svg, "-", "" },
        { """{"image_data":"data:image/png;base64,AAAA"}""", "data:image/png;base64,AAAA", "-", "-", "" },
        { """{"name":"No picture","description":"d"}""", "-", "-", "No picture", "" },
        { """{"image":["x"],"name":{"en":"x"},"description":7,"attributes":"lots"}""", "-", "-", "-", "" },
        { """{"attributes":[{"trait_type":"Color","value":"Jade"},{"trait_type":"Level","value":3},{"value":true},{"trait_type":"Bad","value":{"x":1}},"loose",{"trait_type":"Mood"}]}""",
            "-", "-", "-", "Color=Jade;Level=3;=true" },
        { """{"attributes":{"Hat":"Cap","Size":2.5,"Skip":null}}""", "-", "-", "-", "Hat=Cap;Size=2.5" },
        { "\"just a string\"", "-", "-", "-", "" },
        { "[1,2,3]", "-", "-", "-", "" },
        { "not json at all", "-", "-", "-", "" },
        { "", "-", "-", "-", "" },
        { """{"image":"https://a/1.png","name":"trunc""", "-", "-", "-", "" },
        { "<html><body>404</body></html>", "-", "-", "-", "" },
        { """{"image":"https://a/\udc00.png","name":"\ud800 lone","image_url":"https://ok/2.png"}""", "https://ok/2.png", "-", "-", "" },
        { new string('[', 5000) + new string(']', 5000), "-", "-", "-", "" },
        // A byte-order mark before the JSON, as some editors save it.
        { "\uFEFF{\"image\":\"https://a/1.png\",\"name\":\"Marked\"}", "https://a/1.png", "-", "Marked", "" },
    };

    /// <summary>
    /// The rows also fix the order of the picture fields: image comes before image_url, which comes
    /// before image_data. An empty, null, wrongly typed or undecodable field is passed over, so the
    /// lone surrogate in image lets image_url win.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Metadata_bodies_read_without_throwing(string body, string image, string svg, string name, string traits)
    {
        var m = TokenMetadata.Read(body);
        // Null is mapped to "-" so that it stays distinct from an empty string: an ImageUrl of ""
        // would fail the rows that expect none.
        Assert.Equal(image, m.ImageUrl ?? "-");
        Assert.Equal(svg, m.ImageSvg ?? "-");
        Assert.Equal(name, m.Name ?? "-");
        // A trait without a trait_type prints with nothing before the equals sign, hence "=true"
        // in the expected text. Entries whose value is missing, null or an object are left out,
        // and so is the loose string.
        Assert.Equal(traits, string.Join(";", m.Traits.Select(t => t.Trait + "=" + t.Value)));
    }

    [Fact]
    public void A_huge_body_is_read_with_its_texts_cut_and_its_traits_bounded()
    {
        // There must be more attributes than TokenMetadata.MaxTraits, or the exact count asserted
        // below could not be reached by cutting.
        var attributes = Enumerable.Range(0, 5000).Select(i => new { trait_type = "t" + i, value = i });
        string body = JsonSerializer.Serialize(new { image = "https://a/1.png", description = new string('d', 3_000_000), attributes });
        var m = TokenMetadata.Read(body);
        Assert.Equal("https://a/1.png", m.ImageUrl);
        // The extra one leaves room for the ellipsis that follows a cut text.
        Assert.True(m.Description!.Length <= TokenMetadata.MaxTextLength + 1);
        Assert.Equal(TokenMetadata.MaxTraits, m.Traits.Count);
    }

    [Fact]
    public void A_long_text_is_cut_between_text_elements()
    {
        // A thumbs-up and its skin tone: two surrogate pairs, four UTF-16 units, but one text
        // element.
        string toned = "\U0001F44D\U0001F3FD";
        // With MaxTextLength - 2 letters in front, the limit falls exactly between the two pairs.
        // A cut there would leave valid UTF-16 but change the emoji, so the whole element must go.
        var m = TokenMetadata.Read(JsonSerializer.Serialize(new { name = new string('a', TokenMetadata.MaxTextLength - 2) + toned + "tail" }));
        Assert.Equal(new string('a', TokenMetadata.MaxTextLength - 2) + "…", m.Name);
        // Here the limit falls right after the "e", before its two combining accents. The "e" must
        // be dropped with them, or the text would end in a letter that has lost its accents.
        var accents = TokenMetadata.Read(JsonSerializer.Serialize(new { name = new string('a', TokenMetadata.MaxTextLength - 1) + "e\u0301\u0301x" }));
        Assert.Equal(new string('a', TokenMetadata.MaxTextLength - 1) + "…", accents.Name);
    }

    /// <summary>
    /// Builds a state key as the node returns it: a fixed hex prefix for the map, then the token
    /// id's UTF-8 bytes in hex. Key("12") therefore ends in 3132.
    /// </summary>
    private static string Key(string tokenId) => "0006746F6B656E73" + Convert.ToHexString(Encoding.UTF8.GetBytes(tokenId));

    /// <summary>
    /// The document is not disposed here because its RootElement reads from it and would throw
    /// afterwards.
    /// </summary>
    private static JsonElement Record(string json) => JsonDocument.Parse(json).RootElement;

    [Fact]
    public void A_token_record_gives_its_id_its_token_uri_and_the_extension_fields()
    {
        var onChain = TokenMetadata.FromRecord(Record("""
            {"owner":"terra1x","token_uri":null,"extension":{"image":"https://a/7.png","name":"Orb 7","description":"Round.",
             "attributes":[{"trait_type":"Color","value":"Rose"}]}}
            """), Key("orb-007"));
        // The id comes from the key alone, since the record holds none; the other three come from
        // the extension.
        Assert.Equal(new[] { "orb-007", "Orb 7", "Round.", "https://a/7.png" }, new[] { onChain.TokenId, onChain.Name, onChain.Description, onChain.ImageUrl });
        Assert.Null(onChain.TokenUri);
        Assert.Equal([new TokenTrait("Color", "Rose")], onChain.Traits);

        var plain = TokenMetadata.FromRecord(Record("""{"owner":"terra1x","token_uri":"ipfs://Qm/12.json","extension":null}"""), Key("12"));
        Assert.Equal("ipfs://Qm/12.json", plain.TokenUri);
        Assert.Equal("12", plain.TokenId);
        // Without a name the title falls back to "#" and the token id.
        Assert.Equal("#12", plain.Title);
        Assert.Null(plain.ImageUrl);

        // Keys that are not the tokens map, or a token_uri of the wrong type, give nothing rather than a failure.
        var odd = TokenMetadata.FromRecord(Record("""{"owner":"terra1x","token_uri":{"a":1},"extension":"text"}"""), "00FF");
        Assert.Equal("", odd.TokenId);
        Assert.Null(odd.TokenUri);
        // Dropping the last hex digit leaves an odd number of digits, which cannot be read as
        // bytes.
        Assert.Equal("", TokenMetadata.TokenIdFromKey(Key("x")[..^1]));
        // The prefix is right here, but FF is never valid in UTF-8, so no id can be read.
        Assert.Equal("", TokenMetadata.TokenIdFromKey("0006746F6B656E73FF"));
    }

    [Fact]
    public void Off_chain_fields_win_and_on_chain_ones_fill_the_gaps()
    {
        // The metadata merged in below has neither description nor attributes, so those two show
        // the fallback to the chain, while the name, present on both sides, shows which one wins.
        var onChain = new TokenDetails { TokenId = "3", Name = "Chain name", Description = "Chain text", Traits = [new TokenTrait("A", "1")], TokenUri = "ipfs://Qm/3.json" };
        var merged = TokenMetadata.Merge(onChain, TokenMetadata.Read("""{"name":"Meta name","image":"ipfs://Qm/3.svg"}"""), "ipfs://Qm/3.svg");
        Assert.Equal("Meta name", merged.Name);
        Assert.Equal("Chain text", merged.Description);
        Assert.Equal([new TokenTrait("A", "1")], merged.Traits);
        Assert.Equal("ipfs://Qm/3.svg", merged.ImageUrl);
        Assert.Equal("ipfs://Qm/3.json", merged.TokenUri);
    }

    [Fact]
    public void The_state_page_reader_carries_the_details_of_each_token()
    {
        // The page carries each record as Base64 of its JSON, with the key beside it in hex.
        string value = Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"owner":"terra1x","approvals":[],"token_uri":"https://h/5","extension":{"name":"Five"}}"""));
        string body = JsonSerializer.Serialize(new { models = new[] { new { key = Key("5"), value } }, pagination = new { next_key = (string?)null } });
        var token = Assert.Single(ChainReader.ReadStatePage(body).Tokens);
        // A token_uri is not taken for a picture: the token has none until its metadata has been
        // read.
        Assert.Null(token.ImageUrl);
        Assert.Equal(("5", "https://h/5", "Five"), (token.Details.TokenId, token.Details.TokenUri, token.Details.Name));
    }

    /// <summary>Token record value (as the node stores it, before Base64) → the picture its token is queued with, as text.</summary>
    public static TheoryData<string, byte[], string> RecordPictures => new()
    {
        { "inline SVG in image_data", Encoding.UTF8.GetBytes("""{"owner":"terra1x","extension":{"image_data":"<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'><rect width='4' height='4' fill='#00f'/></svg>"}}"""),
            "<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'><rect width='4' height='4' fill='#00f'/></svg>" },
        { "a record that starts with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"owner":"terra1x","extension":{"image":"https://a/1.png"}}""")], "https://a/1.png" },
    };

    [Theory]
    [MemberData(nameof(RecordPictures))]
    public void A_token_record_names_its_picture_however_it_is_written(string what, byte[] record, string picture)
    {
        string body = JsonSerializer.Serialize(new { models = new[] { new { key = Key("1"), value = Convert.ToBase64String(record) } }, pagination = new { next_key = (string?)null } });
        var token = Assert.Single(ChainReader.ReadStatePage(body).Tokens);
        // The row's description is the failure message, so a failing run names the case.
        Assert.True(token.ImageUrl != null, what);
        // An inline SVG is queued as a data: URL and is decoded back to text for the comparison; a
        // web address is compared as it stands.
        string shown = DataUrl.IsDataUrl(token.ImageUrl) ? Encoding.UTF8.GetString(DataUrl.Decode(token.ImageUrl, 1 << 20).Content!.Value.Bytes) : token.ImageUrl;
        Assert.Equal(picture, shown);
        if (DataUrl.IsDataUrl(token.ImageUrl))
        {
            // The URL is the picture: it is stored as a still like any fetched SVG.
            string png = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");
            // The finally block removes the temporary picture even if the assertion fails, and
            // File.Delete accepts a file that was never written.
            try
            {
                Assert.Null(ImageStore.SaveStill(DataUrl.Decode(token.ImageUrl, 1 << 20).Content!.Value.Bytes, png).Error);
            }
            finally
            {
                File.Delete(png);
            }
        }
    }
}
