/*
 * Describes one cw721 collection and holds its tokens twice, as objects in Tokens and as raw
 * records in Store, which ChainState keeps in step under its lock.
 */
namespace Vitrine.Node.Chain;

internal sealed class CollectionState
{
    public required string Address { get; init; }
    public required string Name { get; init; }
    public required string Symbol { get; init; }
    public required string Slug { get; init; }
    public required string Minter { get; init; }
    public required string Cid { get; init; }
    public required Cw721Layout Layout { get; init; }
    public required ImageKind Kind { get; init; }
    public ContractStore Store { get; } = new();
    /// <summary>
    /// Ordinal comparison keeps "a1" and "A1" apart.
    /// </summary>
    public Dictionary<string, TokenState> Tokens { get; } = new(StringComparer.Ordinal);

    /// <summary>Tokens still to be written on the collection's first use (see <see cref="ChainState.BulkMint"/>).</summary>
    public Action? Fill { get; set; }
}
