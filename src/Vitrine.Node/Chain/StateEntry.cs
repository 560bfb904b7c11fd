namespace Vitrine.Node.Chain;

/// <summary>One state entry of a contract: raw key and raw value bytes.</summary>
internal readonly record struct StateEntry(byte[] Key, byte[] Value);
