namespace Vitrine.Node.Chain;

/// <summary>A cw20-like token contract: balances in its raw state, answers to cw20 queries only.</summary>
internal sealed class FungibleState
{
    public required string Address { get; init; }
    public required string Name { get; init; }
    public required string Symbol { get; init; }
    public required string Minter { get; init; }
    public int Decimals { get; init; } = 6;
    public ContractStore Store { get; } = new();
    public Dictionary<string, long> Balances { get; } = new(StringComparer.Ordinal);
    public long Supply { get; set; }
}
