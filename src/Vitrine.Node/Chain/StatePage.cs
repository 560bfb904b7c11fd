namespace Vitrine.Node.Chain;

/// <summary>The result of one state page request.</summary>
internal sealed record StatePage(IReadOnlyList<StateEntry> Entries, byte[]? NextKey, ulong Total);
