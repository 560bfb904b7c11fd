namespace Vitrine.Node;

/// <summary>A transaction the node has added to its FCD list.</summary>
/// <param name="Id">FCD id (the paging cursor; higher is newer).</param>
/// <param name="Height">Block height.</param>
/// <param name="TxHash">64 upper-case hex digits.</param>
/// <param name="TokenId">The token the transaction acted on.</param>
public sealed record TxInfo(long Id, long Height, string TxHash, string TokenId);
