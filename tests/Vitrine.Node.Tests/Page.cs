/*
 * Holds one parsed state page; NextKey is null on the last.
 */
namespace Vitrine.Node.Tests;

public sealed record Page(IReadOnlyList<Entry> Entries, string? NextKey, string Total);
