using System.Text;

namespace Vitrine;

/// <summary>
/// Reads "data:[type][;charset=…][;base64],payload" URLs (RFC 2397) in place of a request:
/// Base64 payloads and percent-encoded text both occur in token metadata.
/// </summary>
public static class DataUrl
{
    public static bool IsDataUrl(string url) => url.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The text a cache file is named after: a data URL's payload would make a name too long for
    /// the file system, so it stands as a digest of itself; any other URL as it is.
    /// </summary>
    public static string CacheName(string url) =>
        IsDataUrl(url) ? "data/" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32] : url;

    /// <summary>The URL's content, or an error text when it is no data URL, is malformed or carries more than <paramref name="maxBytes"/>.</summary>
    public static (DataUrlContent? Content, string Error) Decode(string url, long maxBytes)
    {
        if (!IsDataUrl(url))
        {
            return (null, "not a data URL");
        }
        int comma = url.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0)
        {
            return (null, "the data URL has no comma before its payload");
        }
        string header = url[5..comma];
        string payload = url[(comma + 1)..];
        var parts = header.Split(';');
        bool base64 = parts.Length > 1 && parts[^1].Trim().Equals("base64", StringComparison.OrdinalIgnoreCase);
        string mediaType = parts[0].Trim().ToLowerInvariant();
        if (mediaType.Length == 0)
        {
            mediaType = "text/plain";
        }
        // Base64 takes 4 characters for 3 bytes; a percent escape 3 characters for 1 byte.
        if ((base64 ? payload.Length / 4L * 3 : payload.Length / 3L) > maxBytes)
        {
            return (null, $"the data URL carries more than the {maxBytes} bytes allowed");
        }
        byte[] bytes;
        try
        {
            if (base64)
            {
                string text = Uri.UnescapeDataString(payload);
                bytes = Convert.FromBase64String(string.Concat(text.Where(c => !char.IsWhiteSpace(c))));
            }
            else
            {
                bytes = PercentDecode(payload);
            }
        }
        catch (FormatException)
        {
            return (null, "the data URL's Base64 payload is malformed");
        }
        if (bytes.Length > maxBytes)
        {
            return (null, $"the data URL carries more than the {maxBytes} bytes allowed");
        }
        return (new DataUrlContent(mediaType, bytes), "");
    }

    /// <summary>
    /// Percent escapes as the bytes they stand for, everything else as its UTF-8: a binary payload
    /// must not pass through a text decoding, which would turn its invalid sequences into U+FFFD.
    /// A "%" not followed by two hex digits stays as it is.
    /// </summary>
    public static byte[] PercentDecode(string payload)
    {
        var bytes = new List<byte>(payload.Length);
        int run = 0;
        for (int i = 0; i < payload.Length; i++)
        {
            if (payload[i] == '%' && i + 2 < payload.Length && IsHex(payload[i + 1]) && IsHex(payload[i + 2]))
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(payload.Substring(run, i - run)));
                bytes.Add((byte)(HexValue(payload[i + 1]) * 16 + HexValue(payload[i + 2])));
                i += 2;
                run = i + 1;
            }
        }
        bytes.AddRange(Encoding.UTF8.GetBytes(payload[run..]));
        return bytes.ToArray();
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
