namespace Vitrine.Node;

/// <summary>A token as generated at start (mints and transfers later do not change it).</summary>
/// <param name="TokenUri">The token_uri of a token whose record carries only that.</param>
public sealed record SampleToken(string TokenId, string Owner, MetadataShape Shape, string? ImageUrl, string Name, string? TokenUri = null);
