namespace Vitrine.Node;

/// <summary>The two storage layouts of cw721 the node writes.</summary>
public enum Cw721Layout
{
    /// <summary>cw721 0.16: an Item "minter" holding the minter's address.</summary>
    V016,
    /// <summary>cw721 0.17 and later: an Item "ownership" (cw-ownable) instead of "minter".</summary>
    V017,
}
