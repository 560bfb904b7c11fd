/*
 * Encodes bytes as bech32 text and decodes such text again. Encode goes from bytes to 5-bit words
 * to characters and appends a six-word checksum; TryDecode checks length, characters, case,
 * separator and checksum in that order, and only then regroups the words into bytes. Both
 * directions share ConvertBits, Polymod and CreateChecksum, and the class keeps no mutable state.
 */
using System.Text;

namespace Vitrine.Node;

/// <summary>
/// Bech32 (the original checksum, not bech32m), as Cosmos chains use it for
/// addresses. Encoding takes bytes and regroups them into 5-bit words.
/// </summary>
public static class Bech32
{
    /// <summary>
    /// A word's value is its index here: 0 is written 'q', and IndexOf turns 'q' back into 0.
    /// </summary>
    private const string Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l";

    // Cosmos decodes with a 1023-character limit instead of the 90 of the original
    // proposal, so long contract addresses still count as valid.
    private const int MaxLength = 1023;

    private static readonly uint[] s_generator = [0x3b6a57b2, 0x26508e6d, 0x1ea119fa, 0x3d4233dd, 0x2a1462b3];

    /// <summary>Encodes <paramref name="data"/> under the human-readable part <paramref name="hrp"/>.</summary>
    public static string Encode(string hrp, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(hrp);
        var words = ConvertBits(data, 8, 5, pad: true)
            ?? throw new InvalidOperationException("bit conversion failed");
        // The checksum covers the prefix's character codes, so the prefix is lowered first, as
        // TryDecode does too.
        hrp = hrp.ToLowerInvariant();
        var checksum = CreateChecksum(hrp, words);
        var sb = new StringBuilder(hrp.Length + 1 + words.Length + 6);
        sb.Append(hrp).Append('1');
        foreach (var w in words)
        {
            sb.Append(Charset[w]);
        }

        foreach (var w in checksum)
        {
            sb.Append(Charset[w]);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Decodes a bech32 text into its human-readable part and bytes. Returns false with
    /// a reason worded like the chain's own decoder when the text is not valid bech32.
    /// </summary>
    public static bool TryDecode(string text, out string hrp, out byte[] data, out string error)
    {
        hrp = "";
        data = [];
        // Eight is the least that fits one prefix character, the separator and six checksum
        // characters.
        if (text.Length < 8 || text.Length > MaxLength)
        {
            error = $"invalid bech32 string length {text.Length}";
            return false;
        }
        foreach (var c in text)
        {
            if (c < 33 || c > 126)
            {
                error = $"invalid character in string: '{c}'";
                return false;
            }
        }
        var lower = text.ToLowerInvariant();
        var upper = text.ToUpperInvariant();
        if (text != lower && text != upper)
        {
            error = "string not all lowercase or all uppercase";
            return false;
        }
        text = lower;
        // The last '1' separates, since a prefix may contain '1' but the charset does not. The
        // test on sep + 7 ensures six characters follow for the checksum.
        var sep = text.LastIndexOf('1');
        if (sep < 1 || sep + 7 > text.Length)
        {
            error = "invalid separator index " + sep;
            return false;
        }
        var part = text[..sep];
        var words = new byte[text.Length - sep - 1];
        for (var i = 0; i < words.Length; i++)
        {
            var c = text[sep + 1 + i];
            var v = Charset.IndexOf(c);
            if (v < 0)
            {
                error = $"invalid character not part of charset: {(int)c}";
                return false;
            }
            words[i] = (byte)v;
        }
        if (Polymod(part, words) != 1)
        {
            var expected = CreateChecksum(part, words.AsSpan(0, words.Length - 6));
            var sb = new StringBuilder();
            foreach (var w in expected)
            {
                sb.Append(Charset[w]);
            }

            error = $"invalid checksum (expected {sb} got {text[^6..]})";
            return false;
        }
        var bytes = ConvertBits(words.AsSpan(0, words.Length - 6), 5, 8, pad: false);
        if (bytes is null)
        {
            error = "invalid incomplete group";
            return false;
        }
        // The outputs are set only here, so a failed decode leaves both empty.
        hrp = part;
        data = bytes;
        error = "";
        return true;
    }

    /// <summary>True when <paramref name="text"/> is valid bech32 under <paramref name="hrp"/>.</summary>
    public static bool IsValid(string text, string hrp) =>
        TryDecode(text, out var h, out _, out _) && h == hrp;

    /// <summary>
    /// Collects bits in acc and takes them out in groups of `to`. From 8 to 5, the byte 255 gives
    /// 31 and leaves three bits, padded to 28; from 5 to 8, 31 and 28 give 255 and leave two zero
    /// bits. Returns null if a value is wider than `from`, or if unpadded leftovers are a whole
    /// input group or not zero.
    /// </summary>
    private static byte[]? ConvertBits(ReadOnlySpan<byte> input, int from, int to, bool pad)
    {
        var acc = 0;
        var bits = 0;
        var maxv = (1 << to) - 1;
        var result = new List<byte>(input.Length * from / to + 1);
        foreach (var value in input)
        {
            if (value >> from != 0)
            {
                return null;
            }

            acc = (acc << from) | value;
            bits += from;
            while (bits >= to)
            {
                bits -= to;
                result.Add((byte)((acc >> bits) & maxv));
            }
        }
        if (pad)
        {
            if (bits > 0)
            {
                result.Add((byte)((acc << (to - bits)) & maxv));
            }
        }
        else if (bits >= from || ((acc << (to - bits)) & maxv) != 0)
        {
            return null;
        }
        return result.ToArray();
    }

    /// <summary>
    /// Runs the checksum over the prefix's high bits, a zero, the prefix's low five bits and then
    /// the words. Words that end in their right checksum give 1.
    /// </summary>
    private static uint Polymod(string hrp, ReadOnlySpan<byte> words)
    {
        uint chk = 1;
        void Step(uint v)
        {
            // The state has 30 bits; the five pushed out at the top choose which generator
            // constants are mixed in.
            var top = chk >> 25;
            chk = ((chk & 0x1ffffff) << 5) ^ v;
            for (var i = 0; i < 5; i++)
            {
                if (((top >> i) & 1) != 0)
                {
                    chk ^= s_generator[i];
                }
            }
        }
        foreach (var c in hrp)
        {
            Step((uint)(c >> 5));
        }

        Step(0);
        foreach (var c in hrp)
        {
            Step((uint)(c & 31));
        }

        foreach (var w in words)
        {
            Step(w);
        }

        return chk;
    }

    private static byte[] CreateChecksum(string hrp, ReadOnlySpan<byte> words)
    {
        // The last six words stay zero to keep the checksum's place; the XOR with 1 below makes
        // Polymod return 1 once the result fills them.
        var values = new byte[words.Length + 6];
        words.CopyTo(values);
        var mod = Polymod(hrp, values) ^ 1;
        var result = new byte[6];
        for (var i = 0; i < 6; i++)
        {
            // Splits the 30 bits into six words, highest first, with shifts from 25 down to 0.
            result[i] = (byte)((mod >> (5 * (5 - i))) & 31);
        }

        return result;
    }
}
