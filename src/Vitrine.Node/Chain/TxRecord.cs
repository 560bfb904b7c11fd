namespace Vitrine.Node.Chain;

/// <summary>One stored transaction: its FCD JSON object and every address it touches.</summary>
internal sealed record TxRecord(long Id, long Height, string TxHash, byte[] Json, IReadOnlyList<string> Addresses);
