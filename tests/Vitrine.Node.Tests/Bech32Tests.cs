/*
 * Checks the Bech32 encoder and decoder against known good and bad strings, then against addresses
 * it encodes itself. Decoding must give back the prefix and the bytes, in lower or upper case, and
 * a failure must name its reason. The last test damages an address one character at a time to show
 * that the checksum notices.
 */
namespace Vitrine.Node.Tests;

public sealed class Bech32Tests
{
    [Theory]
    [InlineData("A12UEL5L")]
    [InlineData("a12uel5l")]
    [InlineData("an83characterlonghumanreadablepartthatcontainsthenumber1andtheexcludedcharactersbio1tt5tgs")]
    [InlineData("abcdef1qpzry9x8gf2tvdw0s3jn54khce6mua7lmqqqxw")]
    [InlineData("split1checkupstagehandshakeupstreamerranterredcaperred2y9e3w")]
    [InlineData("?1ezyfcl")]
    public void Published_valid_strings_decode(string text)
    {
        Assert.True(Bech32.TryDecode(text, out var hrp, out _, out var error), error);
        // The last '1' is the separator, since the prefix may hold a '1' itself, as
        // "…thenumber1and…" does. The decoder returns the prefix in lower case.
        Assert.Equal(text[..text.LastIndexOf('1')].ToLowerInvariant(), hrp);
    }

    [Theory]
    [InlineData("pzry9x0s0muk", "separator")]        // no separator
    [InlineData("1pzry9x0s0muk", "separator")]       // empty human-readable part
    [InlineData("x1b4n0q5v", "charset")]             // 'b' is not in the data alphabet
    [InlineData("li1dgmt3", "separator")]            // checksum too short
    [InlineData("A1G7SGD8", "checksum")]             // checksum made with the upper-case part
    [InlineData("a12UEL5L", "lowercase")]            // mixed case
    [InlineData("de1lg7wt\u00ff", "character")]
    public void Published_invalid_strings_fail_with_a_reason(string text, string reason)
    {
        Assert.False(Bech32.TryDecode(text, out _, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Each character carries 5 bits: 20 bytes are 160 bits, so 32 characters, and with "terra1"
    /// (6) and the checksum (6) that makes 44. For 32 bytes, 256 bits round up to 52 characters,
    /// giving 64.
    /// </summary>
    [Theory]
    [InlineData(20, 44)]
    [InlineData(32, 64)]
    public void Terra_addresses_round_trip_with_their_usual_lengths(int bytes, int length)
    {
        var data = Enumerable.Range(0, bytes).Select(i => (byte)(i * 37 + 11)).ToArray();
        var address = Bech32.Encode("terra", data);

        Assert.Equal(length, address.Length);
        Assert.StartsWith("terra1", address);
        Assert.True(Bech32.TryDecode(address, out var hrp, out var back, out _));
        Assert.Equal("terra", hrp);
        Assert.Equal(data, back);
        Assert.True(Bech32.TryDecode(address.ToUpperInvariant(), out _, out back, out _));
        Assert.Equal(data, back);
    }

    [Fact]
    public void Changing_any_one_character_breaks_the_checksum()
    {
        var address = Bech32.Encode("terra", new byte[20]);
        // Index 6 is the first character after "terra1"; the prefix and separator are left alone.
        for (var i = 6; i < address.Length; i++)
        {
            // A 'q' becomes 'p' and anything else becomes 'q', so the text differs from the
            // address at every step.
            var changed = address[..i] + (address[i] == 'q' ? 'p' : 'q') + address[(i + 1)..];
            Assert.False(Bech32.IsValid(changed, "terra"), changed);
        }
    }
}
