/*
 * Turns a string into the 32-byte SHA-256 digest of its UTF-8 bytes.
 */
namespace Vitrine.Node.Samples;

internal static class Hash
{
    public static byte[] Sha256(string text) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
}
