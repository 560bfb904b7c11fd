namespace Vitrine.Node;

/// <summary>A sample cw721 collection.</summary>
/// <param name="Slug">Short name used in the node's image URLs.</param>
/// <param name="Minter">The address allowed to mint ("minter" or the "ownership" owner).</param>
/// <param name="ImageCid">The CID of the collection's image folder when images are served as ipfs:// URLs.</param>
public sealed record SampleCollection(
    string Name,
    string Symbol,
    string Address,
    string Slug,
    ImageKind Kind,
    Cw721Layout Layout,
    string Minter,
    string ImageCid,
    IReadOnlyList<SampleToken> Tokens)
{
    /// <summary>The tokens <paramref name="owner"/> held at start.</summary>
    public IEnumerable<SampleToken> TokensOf(string owner) => Tokens.Where(t => t.Owner == owner);
}
