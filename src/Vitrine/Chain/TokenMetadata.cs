using System.Text;
using System.Text.Json;

namespace Vitrine;

/// <summary>
/// Readers of token metadata: the off-chain JSON a token_uri points at and the on-chain
/// "extension" object share one shape. Metadata is written by strangers, so every reader
/// takes what it can use and never throws.
/// </summary>
public static class TokenMetadata
{
    /// <summary>Texts longer than this are cut; a description is the only long text a card shows.</summary>
    public const int MaxTextLength = 4000;

    public const int MaxTraits = 100;

    /// <summary>Inline SVG text larger than this is not taken as a picture.</summary>
    public const int MaxInlineSvgLength = 1024 * 1024;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    /// <summary>The state key prefix of a cw721 token record: the length-prefixed namespace "tokens", in hex.</summary>
    private const string TokensKeyPrefix = "0006746F6B656E73";

    /// <summary>Reads a metadata JSON body: "image", else "image_url", else "image_data" as inline SVG.</summary>
    public static MetadataReading Read(string body)
    {
        try
        {
            // Metadata saved by some editors starts with a byte-order mark; JSON itself has none.
            using var doc = JsonDocument.Parse(body.StartsWith('\uFEFF') ? body.AsMemory(1) : body.AsMemory(), s_options);
            return Read(doc.RootElement);
        }
        catch (JsonException)
        {
            return MetadataReading.Empty;
        }
        catch (ArgumentException)
        {
            return MetadataReading.Empty;
        }
    }

    /// <summary>Reads a metadata object (an on-chain extension or a parsed body); anything else reads as empty.</summary>
    public static MetadataReading Read(JsonElement metadata)
    {
        if (metadata.ValueKind != JsonValueKind.Object)
        {
            return MetadataReading.Empty;
        }
        string? url = NonEmpty(Member(metadata, "image")) ?? NonEmpty(Member(metadata, "image_url"));
        string? svg = null;
        if (url == null && NonEmpty(Member(metadata, "image_data")) is { } data && data.Length <= MaxInlineSvgLength)
        {
            // Some collections put a data URL into image_data; it is a URL all the same.
            if (DataUrl.IsDataUrl(data))
            {
                url = data;
            }
            else
            {
                svg = data;
            }
        }
        return new MetadataReading(url, svg, Cut(Member(metadata, "name")), Cut(Member(metadata, "description")), Traits(metadata));
    }

    /// <summary>The details of a token record: its id from the state key, its token_uri and the on-chain extension's fields.</summary>
    public static TokenDetails FromRecord(JsonElement record, string stateKey)
    {
        var reading = record.ValueKind == JsonValueKind.Object && record.TryGetProperty("extension", out var ext)
            ? Read(ext)
            : MetadataReading.Empty;
        string? tokenUri = record.ValueKind == JsonValueKind.Object ? NonEmpty(Member(record, "token_uri")) : null;
        return new TokenDetails
        {
            TokenId = TokenIdFromKey(stateKey),
            Name = reading.Name,
            Description = reading.Description,
            Traits = reading.Traits,
            TokenUri = tokenUri,
            ImageUrl = reading.ImageUrl ?? SvgDataUrl(reading.ImageSvg),
        };
    }

    /// <summary>
    /// Inline SVG text as a data URL, so a picture written into the token record takes the road of
    /// any other picture URL (and its cache name is a digest of it); null for none.
    /// </summary>
    public static string? SvgDataUrl(string? svg) =>
        svg == null ? null : "data:image/svg+xml;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes(svg));

    /// <summary>The token id inside a hex state key of the "tokens" map, or "" when the key is not one.</summary>
    public static string TokenIdFromKey(string stateKey)
    {
        if (stateKey.Length <= TokensKeyPrefix.Length || stateKey.Length % 2 != 0
            || !stateKey.StartsWith(TokensKeyPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return "";
        }
        try
        {
            byte[] bytes = Convert.FromHexString(stateKey.AsSpan(TokensKeyPrefix.Length));
            return Cut(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes)) ?? "";
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException)
        {
            return "";
        }
    }

    /// <summary>Fills what the later reading lacks from the earlier one (on-chain fields under off-chain ones).</summary>
    public static TokenDetails Merge(TokenDetails onChain, MetadataReading offChain, string? imageUrl) => onChain with
    {
        Name = offChain.Name ?? onChain.Name,
        Description = offChain.Description ?? onChain.Description,
        Traits = offChain.Traits.Count > 0 ? offChain.Traits : onChain.Traits,
        ImageUrl = imageUrl ?? onChain.ImageUrl,
    };

    private static List<TokenTrait> Traits(JsonElement metadata)
    {
        var traits = new List<TokenTrait>();
        if (!metadata.TryGetProperty("attributes", out var attributes))
        {
            return traits;
        }
        if (attributes.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in attributes.EnumerateArray())
            {
                if (traits.Count == MaxTraits)
                {
                    break;
                }
                if (a.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                string? trait = Cut(Member(a, "trait_type")) ?? "";
                if (a.TryGetProperty("value", out var v) && Value(v) is { } value)
                {
                    traits.Add(new TokenTrait(trait, value));
                }
            }
        }
        else if (attributes.ValueKind == JsonValueKind.Object)
        {
            // Some collections write their traits as one object of name → value.
            foreach (var p in attributes.EnumerateObject())
            {
                if (traits.Count == MaxTraits)
                {
                    break;
                }
                if (Value(p.Value) is { } value && Text(() => p.Name) is { } name)
                {
                    traits.Add(new TokenTrait(Cut(name)!, value));
                }
            }
        }
        return traits;
    }

    /// <summary>A trait value as text: strings as they are, numbers and booleans as written; anything else is none.</summary>
    private static string? Value(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => Cut(Text(v.GetString)),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => null,
    };

    private static string? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Text(v.GetString) : null;

    /// <summary>A text that cannot be read (a lone surrogate escape) counts as absent.</summary>
    private static string? Text(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string? Cut(string? s)
    {
        if (s == null || s.Length <= MaxTextLength)
        {
            return s;
        }
        // Cut between text elements, so no emoji or letter loses a half or its marks.
        int end = 0;
        while (end < s.Length)
        {
            int next = end + System.Globalization.StringInfo.GetNextTextElementLength(s, end);
            if (next > MaxTextLength)
            {
                break;
            }
            end = next;
        }
        return s[..end] + "…";
    }
}
