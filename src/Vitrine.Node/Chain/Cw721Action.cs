namespace Vitrine.Node.Chain;

/// <summary>A cw721 message as one transaction carries it.</summary>
internal sealed record Cw721Action(
    string Action,         // "mint", "transfer_nft" or "send_nft"
    string Contract,
    string Sender,
    string TokenId,
    string? Recipient,     // transfer_nft / send_nft
    string? Owner,         // mint
    byte[]? Extension);    // mint
