namespace Vitrine;

/// <summary>The two ways to learn a collection's tokens.</summary>
public enum RefreshRoad
{
    /// <summary>Every raw state page, next_key to next_key: works on any cw721, costs a page per 100 tokens of the whole collection.</summary>
    StateWalk,

    /// <summary>cw721 smart queries: the registered owners' token ids, then each token's info; costs requests per held token.</summary>
    Smart,
}
