using System.Security.Cryptography;
using System.Text;
using Vitrine.Node;

namespace Vitrine.Tests;

/// <summary>
/// Valid Terra Classic addresses made from a label, the same label always giving the same
/// address, so fixtures name their owners and collections by role and still pass the check
/// every address read from the store passes.
/// </summary>
public static class TestAddress
{
    /// <summary>An account-length address (20 bytes) for a label.</summary>
    public static string For(string label) => Bech32.Encode("terra", SHA256.HashData(Encoding.UTF8.GetBytes(label)).AsSpan(0, 20));

    /// <summary>A contract-length address (32 bytes) for a label.</summary>
    public static string Contract(string label) => Bech32.Encode("terra", SHA256.HashData(Encoding.UTF8.GetBytes("contract:" + label)));
}
