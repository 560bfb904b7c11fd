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

/// <summary>The two storage layouts of cw721 the node writes.</summary>
public enum Cw721Layout
{
    /// <summary>cw721 0.16: an Item "minter" holding the minter's address.</summary>
    V016,
    /// <summary>cw721 0.17 and later: an Item "ownership" (cw-ownable) instead of "minter".</summary>
    V017,
}

/// <summary>The two ways the chain has written a transaction's raw_log.</summary>
public enum RawLogFormat
{
    /// <summary>Older nodes: events merged per type and sorted by type ("execute", "message", "wasm").</summary>
    MergedByType,
    /// <summary>Today's nodes: events in the order they were emitted ("message", "execute", "wasm").</summary>
    EmissionOrder,
}

/// <summary>The kind of picture a collection's tokens have.</summary>
public enum ImageKind
{
    /// <summary>256 × 256 PNG tiles with the token id drawn on them.</summary>
    TilePng,
    /// <summary>320 × 320 PNG with a transparent background.</summary>
    OrbPng,
    /// <summary>96 × 96 animated GIF89a (looping, frame delays, transparency, disposal).</summary>
    AnimatedGif,
    /// <summary>2000 × 1000 JPEG.</summary>
    LargeJpeg,
    /// <summary>Pictures named by off-chain metadata: WebP stills and animations, SVG files and inline SVG.</summary>
    OffChain,
}

/// <summary>A transaction the node has added to its FCD list.</summary>
/// <param name="Id">FCD id (the paging cursor; higher is newer).</param>
/// <param name="Height">Block height.</param>
/// <param name="TxHash">64 upper-case hex digits.</param>
/// <param name="TokenId">The token the transaction acted on.</param>
public sealed record TxInfo(long Id, long Height, string TxHash, string TokenId);

/// <summary>One request the node answered (control requests under /_node/ are not recorded).</summary>
public sealed record RequestRecord(string Method, string PathAndQuery);

/// <summary>A request the node cannot carry out (unknown contract or token, bad address, token id taken).</summary>
public sealed class NodeException(string message) : Exception(message);
