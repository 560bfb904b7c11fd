/*
 * Covers what discovery takes from outside and what it sends. The first test writes a settings
 * file into a temporary folder, loads it and checks the two discovery settings. The others check
 * the text of the requests: the Base64 form of a smart query, the paging of the history address
 * and the escaping inside the tokens query.
 */
using System.Text;
using System.Text.Json;

namespace Vitrine.Tests.Chain;

/// <summary>The settings and request texts discovery and the smart road depend on.</summary>
public sealed class DiscoverySettingsTests
{
    /// <summary>
    /// A value of the wrong type falls back to the default: "no" leaves AutoDiscover true and a
    /// plain string leaves the list empty. In the last row five entries give two: the upper-case
    /// form of the first address, the plain text and the 7 add nothing.
    /// </summary>
    [Theory]
    [InlineData("{}", true, 0)]
    [InlineData("""{"AutoDiscover":false}""", false, 0)]
    [InlineData("""{"AutoDiscover":"no","KnownCollections":"terra1"}""", true, 0)]
    [InlineData("""{"KnownCollections":["{a}","{A}","not an address",7,"{b}"]}""", true, 2)]
    public void AutoDiscover_and_KnownCollections_are_read_and_a_bad_entry_is_skipped(string json, bool auto, int known)
    {
        string a = TestAddress.Contract("settings known a");
        string b = TestAddress.For("settings known b");
        string dir = Path.Combine(Path.GetTempPath(), "vitrine-settings-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // Attribute arguments must be constants, so the rows hold marks that are filled in
            // here. Replace is case-sensitive, which keeps {a} and {A} apart.
            File.WriteAllText(Path.Combine(dir, Settings.FileName), json.Replace("{a}", a).Replace("{A}", a.ToUpperInvariant()).Replace("{b}", b));
            var settings = Settings.Load(dir, new AppOptions(), new Log { ConsoleEnabled = false }, _ => null);
            Assert.Equal(auto, settings.AutoDiscover);
            Assert.Equal(known, settings.KnownCollections.Count);
            if (known > 0)
            {
                // The order of the file is kept, and the first address stays in its lower-case
                // form.
                Assert.Equal([a, b], settings.KnownCollections);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_smart_query_goes_out_as_url_safe_base64_and_history_pages_carry_the_offset()
    {
        // One base address ends with a slash and the other does not; both expected addresses below
        // have a single slash at the join.
        var urls = new NodeUrls("http://127.0.0.1:9/lcd/", "http://127.0.0.1:9/fcd", []);
        // Chosen so that standard Base64 would hold both "+" and "/".
        string query = """{"tokens":{"owner":"~~~>>>???","limit":1}}""";
        string url = urls.SmartQuery("terra1a", query);
        string standard = Convert.ToBase64String(Encoding.UTF8.GetBytes(query));
        // This guards the sample itself: if standard Base64 held neither character, the checks on
        // the segment would pass without any replacement.
        Assert.True(standard.Contains('+') && standard.Contains('/'), standard);

        const string Prefix = "http://127.0.0.1:9/lcd/cosmwasm/wasm/v1/contract/terra1a/smart/";
        Assert.StartsWith(Prefix, url);
        string segment = url[Prefix.Length..];
        Assert.DoesNotContain('/', segment);
        Assert.DoesNotContain('+', segment);
        // Turning "-" and "_" back must give the query again. Its 42 bytes are a multiple of
        // three, so the encoding has no padding that would have to be restored.
        Assert.Equal(query, Encoding.UTF8.GetString(Convert.FromBase64String(segment.Replace('-', '+').Replace('_', '/'))));
        Assert.Equal("http://127.0.0.1:9/fcd/v1/txs?account=terra1a&limit=100&offset=12345", urls.AccountTransactions("terra1a", 100, 12345));
    }

    [Fact]
    public void The_tokens_query_escapes_what_it_is_given()
    {
        // Both texts contain a quote. Pasted in unescaped, it would end the string early and the
        // parse or the comparison would fail.
        using var doc = JsonDocument.Parse(CollectionDiscovery.TokensQuery("terra1\"x", "a\"b", 100));
        var tokens = doc.RootElement.GetProperty("tokens");
        Assert.Equal(("terra1\"x", "a\"b", 100), (tokens.GetProperty("owner").GetString(), tokens.GetProperty("start_after").GetString(), tokens.GetProperty("limit").GetInt32()));
    }
}
