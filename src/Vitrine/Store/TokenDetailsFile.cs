using System.Text;
using System.Text.Json;

namespace Vitrine;

/// <summary>
/// The details of a cached token, one small JSON beside its image under the image's name with
/// ".json": written when the token is stored, read by the single view, pruned with the image.
/// </summary>
public static class TokenDetailsFile
{
    public const string Extension = ".json";

    /// <summary>Larger files are not read: the file is ours, so such a file was not written by the app.</summary>
    private const long MaxBytes = 256 * 1024;

    /// <summary>The metadata file of an image path (".png" or the ".gif" twin).</summary>
    public static string PathOf(string imagePath) => Path.ChangeExtension(imagePath, Extension);

    public static bool IsDetailsFile(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes the details beside the image, replacing the file atomically.</summary>
    public static void Write(string imagePath, TokenDetails details)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("token_id", details.TokenId);
            WriteNullable(w, "name", details.Name);
            WriteNullable(w, "description", details.Description);
            w.WriteStartArray("attributes");
            foreach (var t in details.Traits)
            {
                w.WriteStartObject();
                w.WriteString("trait_type", t.Trait);
                w.WriteString("value", t.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteNullable(w, "token_uri", Short(details.TokenUri));
            WriteNullable(w, "image", Short(details.ImageUrl));
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(PathOf(imagePath), buffer.ToArray());
    }

    /// <summary>
    /// The stored details of an image, or null when there are none or the file cannot be read;
    /// a file that cannot be read is reported to <paramref name="log"/> when one is given.
    /// </summary>
    public static TokenDetails? Read(string imagePath, Log? log = null)
    {
        string file = PathOf(imagePath);
        try
        {
            // A pipe left where the details belong would block the read; the store check skips it.
            if (!StoreFile.CanRead(file, log) || new FileInfo(file).Length > MaxBytes)
            {
                return null;
            }
            string text = File.ReadAllText(file, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var reading = TokenMetadata.Read(root);
            return new TokenDetails
            {
                TokenId = String(root, "token_id") ?? "",
                Name = reading.Name,
                Description = reading.Description,
                Traits = reading.Traits,
                TokenUri = String(root, "token_uri"),
                ImageUrl = reading.ImageUrl,
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warning($"The details of {imagePath} cannot be read: {ex.Message}");
            return null;
        }
    }

    // A hand-edited file may hold a lone surrogate escape: that text counts as absent, as on the chain.
    private static string? String(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? ChainReader.Text(v) : null;

    private static void WriteNullable(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }

    /// <summary>A data: URL is kept as its header only: its payload is the picture, stored already.</summary>
    private static string? Short(string? url)
    {
        if (url == null || !DataUrl.IsDataUrl(url))
        {
            return url;
        }
        int comma = url.IndexOf(',', StringComparison.Ordinal);
        return (comma < 0 ? url[..Math.Min(url.Length, 64)] : url[..(comma + 1)]) + "…";
    }
}
