namespace Vitrine.Node;

/// <summary>How a token's on-chain metadata looks in its stored record.</summary>
public enum MetadataShape
{
    /// <summary>A full metadata object with a string "image".</summary>
    WithImage,
    /// <summary>"extension": null.</summary>
    NullExtension,
    /// <summary>A metadata object whose "image" is null.</summary>
    NullImage,
    /// <summary>A custom extension object without an "image" member.</summary>
    NoImageMember,
    /// <summary>"extension": null and a "token_uri" naming the token's metadata JSON (or its picture).</summary>
    TokenUriOnly,
}
