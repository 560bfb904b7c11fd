/*
 * Builds the byte keys and JSON values that ChainState puts into a cw721 contract's store. Single
 * items have plain ASCII keys, map entries go through MapKey, and objects are written as compact
 * JSON by Json.Write. The methods keep no state and give equal bytes for equal arguments, which is
 * how ChainState finds an entry again to replace or remove it. Extension has to run before
 * TokenInfo, which embeds its finished bytes.
 */
using System.Text;

namespace Vitrine.Node.Chain;

/// <summary>Keys and values of a cw721 contract's raw state, as cw-storage-plus lays them out.</summary>
internal static class Cw721
{
    /// <summary>
    /// ContractStore keeps the array it is given, so these shared keys sit in the stores themselves
    /// and must not be written to.
    /// </summary>
    public static readonly byte[] ContractInfoKey = "contract_info"u8.ToArray();
    public static readonly byte[] MinterKey = "minter"u8.ToArray();
    public static readonly byte[] OwnershipKey = "ownership"u8.ToArray();
    public static readonly byte[] NftInfoKey = "nft_info"u8.ToArray();
    public static readonly byte[] NumTokensKey = "num_tokens"u8.ToArray();

    public static byte[] TokenKey(string tokenId) => MapKey("tokens", [], tokenId);

    /// <summary>
    /// The owner comes before the id, so one owner's tokens lie next to each other in key order.
    /// </summary>
    public static byte[] OwnerIndexKey(string owner, string tokenId) => MapKey("tokens__owner", [owner], tokenId);

    public static byte[] OperatorKey(string owner, string operatorAddress) => MapKey("operators", [owner], operatorAddress);

    /// <summary>
    /// A Map key: the namespace and every key part but the last get a 2-byte big-endian
    /// length prefix; the last part is appended bare.
    /// </summary>
    public static byte[] MapKey(string ns, string[] prefixes, string last)
    {
        // TokenKey("7") gives the bytes 00 06, then "tokens", then "7", nine in all.
        var ms = new MemoryStream();
        void Prefixed(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            // High byte first: a part of 300 bytes gets 01 2C. Two bytes can count to 65535, the
            // longest a prefixed part may be.
            ms.WriteByte((byte)(b.Length >> 8));
            ms.WriteByte((byte)b.Length);
            ms.Write(b);
        }
        Prefixed(ns);
        foreach (var p in prefixes)
        {
            Prefixed(p);
        }

        // The last part needs no length because it runs to the end of the key; entries of one map
        // therefore sort by its bytes.
        ms.Write(Encoding.UTF8.GetBytes(last));
        return ms.ToArray();
    }

    public static byte[] ContractInfo(Cw721Layout layout) => Json.Write(w =>
    {
        w.WriteStartObject();
        // On chain the name also carries the crate registry's host as a prefix; the
        // repository names no registry host, and nothing reads this value.
        w.WriteString("contract", "cw721-metadata-onchain");
        w.WriteString("version", layout == Cw721Layout.V016 ? "0.16.0" : "0.17.0");
        w.WriteEndObject();
    });

    public static byte[] JsonString(string s) => Json.Write(w => w.WriteStringValue(s));

    public static byte[] JsonNumber(long n) => Encoding.UTF8.GetBytes(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static byte[] Ownership(string owner) => Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("owner", owner);
        w.WriteNull("pending_owner");
        w.WriteNull("pending_expiry");
        w.WriteEndObject();
    });

    public static byte[] NftInfo(string name, string symbol) => Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("symbol", symbol);
        w.WriteEndObject();
    });

    /// <summary>
    /// A finished JSON fragment, used as the whole value of an operator entry and embedded in each
    /// approval by TokenInfo.
    /// </summary>
    public static readonly byte[] NeverExpires = "{\"never\":{}}"u8.ToArray();

    /// <summary>The extension object of a token, or the JSON literal null.</summary>
    public static byte[] Extension(MetadataShape shape, string? image, string name, string description,
        IReadOnlyList<(string Trait, string Value)> attributes) => Json.Write(w =>
    {
        // Writes the literal null rather than nothing, since TokenInfo needs a complete JSON value
        // to embed.
        if (shape is MetadataShape.NullExtension or MetadataShape.TokenUriOnly)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        if (shape == MetadataShape.NoImageMember)
        {
            // A contract with its own extension type: no image at all.
            w.WriteString("name", name);
            w.WriteString("description", description);
            w.WriteEndObject();
            return;
        }
        // Only WithImage gets a URL here. The remaining shapes keep the member with a null value,
        // unlike NoImageMember above, which leaves it out.
        w.WriteNullableString("image", shape == MetadataShape.WithImage ? image : null);
        w.WriteNull("image_data");
        w.WriteNull("external_url");
        w.WriteString("description", description);
        w.WriteString("name", name);
        w.WriteStartArray("attributes");
        foreach (var (trait, value) in attributes)
        {
            w.WriteStartObject();
            w.WriteNull("display_type");
            w.WriteString("trait_type", trait);
            w.WriteString("value", value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNull("background_color");
        w.WriteNull("animation_url");
        w.WriteNull("youtube_url");
        w.WriteEndObject();
    });

    public static byte[] TokenInfo(string owner, IReadOnlyList<string> approvals, byte[] extension, string? tokenUri = null) => Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("owner", owner);
        w.WriteStartArray("approvals");
        foreach (var spender in approvals)
        {
            w.WriteStartObject();
            w.WriteString("spender", spender);
            w.WritePropertyName("expires");
            w.WriteRawValue(NeverExpires);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNullableString("token_uri", tokenUri);
        w.WritePropertyName("extension");
        // The bytes are already JSON, so they go in raw; as a string they would be quoted and
        // escaped. WriteRawValue checks by default that they form one valid value.
        w.WriteRawValue(extension);
        w.WriteEndObject();
    });
}
