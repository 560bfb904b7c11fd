namespace Vitrine;

/// <summary>One token record of a contract's state: its holder and, when its metadata has one, its image URL.</summary>
public readonly record struct TokenRecord(string Owner, string? ImageUrl, string Key = "")
{
    /// <summary>The token's id, token_uri and on-chain name, description and traits.</summary>
    public TokenDetails Details { get; init; } = new();
}
