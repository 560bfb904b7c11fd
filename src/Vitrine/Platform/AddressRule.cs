namespace Vitrine;

/// <summary>The shape an address must have before it is sent to a node or used in a file name.</summary>
public static class AddressRule
{
    /// <summary>The human-readable part of every Terra Classic account and contract address.</summary>
    public const string Prefix = "terra";

    /// <summary>Shown when a text is not an address at all, before anything is asked of a node.</summary>
    public const string NotAnAddressNotice = "Not a Terra Classic address";

    private const string Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l";
    private static readonly uint[] s_generator = [0x3b6a57b2, 0x26508e6d, 0x1ea119fa, 0x3d4233dd, 0x2a1462b3];

    /// <summary>True for a non-empty text of ASCII letters and digits only.</summary>
    public static bool IsPlain(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }
        foreach (char c in address)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True for a Terra Classic address in its canonical (lower-case) spelling.</summary>
    public static bool IsTerraAddress(string? text) => text != null && Normalize(text) == text;

    /// <summary>
    /// The canonical spelling of a Terra Classic address: bech32 with the "terra" prefix, a valid
    /// checksum and 20 or 32 bytes of data. An all-upper-case text is lower-cased (bech32 allows
    /// both); mixed case, another prefix or a bad checksum give null.
    /// </summary>
    public static string? Normalize(string? text)
    {
        // 5 + 1 + 32 data words + 6 checksum words for 20 bytes; 52 data words for 32 bytes.
        if (text == null || text.Length is < 44 or > 64 || !System.Text.Ascii.IsValid(text))
        {
            return null;
        }
        // Only ASCII is left: a letter like the Kelvin sign would otherwise lower-case to 'k'.
        string lower = text.ToLowerInvariant();
        if (text != lower && text != text.ToUpperInvariant())
        {
            return null;
        }
        int sep = lower.LastIndexOf('1');
        if (sep != Prefix.Length || !lower.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        var words = new byte[lower.Length - sep - 1];
        for (int i = 0; i < words.Length; i++)
        {
            int v = Charset.IndexOf(lower[sep + 1 + i], StringComparison.Ordinal);
            if (v < 0)
            {
                return null;
            }
            words[i] = (byte)v;
        }
        if (Polymod(Prefix, words) != 1)
        {
            return null;
        }
        int bytes = DataLength(words.AsSpan(0, words.Length - 6));
        return bytes is 20 or 32 ? lower : null;
    }

    /// <summary>The byte count of 5-bit words regrouped into bytes, or -1 when the padding is not zero.</summary>
    private static int DataLength(ReadOnlySpan<byte> words)
    {
        int bits = words.Length * 5;
        int bytes = bits / 8;
        int padding = bits - bytes * 8;
        if (padding >= 5)
        {
            return -1;
        }
        int last = words.Length == 0 ? 0 : words[^1];
        return (last & ((1 << padding) - 1)) == 0 ? bytes : -1;
    }

    private static uint Polymod(string hrp, ReadOnlySpan<byte> words)
    {
        uint chk = 1;
        foreach (char c in hrp)
        {
            chk = Step(chk) ^ (uint)(c >> 5);
        }
        chk = Step(chk);
        foreach (char c in hrp)
        {
            chk = Step(chk) ^ (uint)(c & 31);
        }
        foreach (byte w in words)
        {
            chk = Step(chk) ^ w;
        }
        return chk;
    }

    private static uint Step(uint chk)
    {
        uint top = chk >> 25;
        chk = (chk & 0x1ffffff) << 5;
        for (int i = 0; i < 5; i++)
        {
            if (((top >> i) & 1) != 0)
            {
                chk ^= s_generator[i];
            }
        }
        return chk;
    }
}
