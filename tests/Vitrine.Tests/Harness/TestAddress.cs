using System.Security.Cryptography;
using System.Text;

namespace Vitrine.Tests;

/// <summary>
/// Valid Terra Classic addresses made from a label, the same label always giving the same
/// address, so fixtures name their owners and collections by role and still pass the check
/// every address read from the store passes.
/// </summary>
public static class TestAddress
{
    private const string Charset = "qpzry9x8gf2tvdw0s3jn54khce6mua7l";
    private static readonly uint[] s_generator = [0x3b6a57b2, 0x26508e6d, 0x1ea119fa, 0x3d4233dd, 0x2a1462b3];

    /// <summary>An account-length address (20 bytes) for a label.</summary>
    public static string For(string label) => Encode(SHA256.HashData(Encoding.UTF8.GetBytes(label)).AsSpan(0, 20));

    /// <summary>A contract-length address (32 bytes) for a label.</summary>
    public static string Contract(string label) => Encode(SHA256.HashData(Encoding.UTF8.GetBytes("contract:" + label)));

    private static string Encode(ReadOnlySpan<byte> data)
    {
        var words = new List<byte>();
        int acc = 0, bits = 0;
        foreach (byte b in data)
        {
            acc = (acc << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                words.Add((byte)((acc >> bits) & 31));
            }
        }
        if (bits > 0)
        {
            words.Add((byte)((acc << (5 - bits)) & 31));
        }
        uint chk = Polymod([.. Expand(AddressRule.Prefix), .. words, 0, 0, 0, 0, 0, 0]) ^ 1;
        var text = new StringBuilder(AddressRule.Prefix + "1");
        foreach (byte w in words)
        {
            text.Append(Charset[w]);
        }
        for (int i = 0; i < 6; i++)
        {
            text.Append(Charset[(int)((chk >> (5 * (5 - i))) & 31)]);
        }
        return text.ToString();
    }

    private static IEnumerable<byte> Expand(string hrp) =>
        hrp.Select(c => (byte)(c >> 5)).Append((byte)0).Concat(hrp.Select(c => (byte)(c & 31)));

    private static uint Polymod(IEnumerable<byte> values)
    {
        uint chk = 1;
        foreach (byte v in values)
        {
            uint top = chk >> 25;
            chk = ((chk & 0x1ffffff) << 5) ^ v;
            for (int i = 0; i < 5; i++)
            {
                if (((top >> i) & 1) != 0)
                {
                    chk ^= s_generator[i];
                }
            }
        }
        return chk;
    }
}
