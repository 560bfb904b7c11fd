namespace Vitrine.Node;

/// <summary>Everything the node generated from its seed.</summary>
/// <param name="Owners">Accounts meant to be entered in the app as owners.</param>
/// <param name="Strangers">Accounts that hold tokens but that nobody registers.</param>
/// <param name="Marketplace">A contract that holds a token received through send_nft.</param>
/// <param name="UnknownAddress">A valid terra address the chain has no account for (404).</param>
public sealed record SampleSet(
    ulong Seed,
    IReadOnlyList<SampleOwner> Owners,
    IReadOnlyList<SampleCollection> Collections,
    IReadOnlyList<string> Strangers,
    string Marketplace,
    string UnknownAddress)
{
    /// <summary>The collection at <paramref name="address"/>.</summary>
    public SampleCollection Collection(string address) => Collections.Single(c => c.Address == address);

    /// <summary>The collection of more than 250 tokens (PNG tiles, cw721 0.16): it spans several state pages.</summary>
    public SampleCollection Big => Collections[0];

    /// <summary>The collection of animated GIFs.</summary>
    public SampleCollection Animated => Collections[1];

    /// <summary>The collection of large (2000 × 1000) JPEGs.</summary>
    public SampleCollection LargeImages => Collections[2];

    /// <summary>The collection in the cw721 0.17 layout ("ownership" instead of "minter"), PNGs with alpha.</summary>
    public SampleCollection Ownable => Collections[3];

    /// <summary>A cw721 0.17 collection with no tokens yet, for minting into.</summary>
    public SampleCollection Empty => Collections[4];

    /// <summary>A cw721-base collection: records carry only a token_uri (metadata on the IPFS gateway, or a picture); WebP and SVG pictures with traits.</summary>
    public SampleCollection OffChain => Collections[5];

    /// <summary>A collection of 10,000 tokens of which the first two owners hold a few: the state walk costs some hundred pages there.</summary>
    public SampleCollection Huge => Collections[6];

    /// <summary>A collection whose tokens the first owner was minted and has since sent away: in the history, no longer held.</summary>
    public SampleCollection SentAway => Collections[7];

    /// <summary>A cw20-like token contract that minted to and moved between the second owner and strangers; it answers no cw721 query.</summary>
    public string FungibleToken { get; init; } = "";

    /// <summary>The tokens <paramref name="owner"/> held at start, across all collections.</summary>
    public IEnumerable<(SampleCollection Collection, SampleToken Token)> TokensOf(string owner) =>
        Collections.SelectMany(c => c.TokensOf(owner).Select(t => (c, t)));
}
