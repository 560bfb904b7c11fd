namespace Vitrine;

/// <summary>What one discovery found for an owner and what to tell the user.</summary>
/// <param name="Held">The collections to register, history first, then the known list; none already registered.</param>
/// <param name="HistoryError">Why the history walk stopped early, or null when it was read to its end (or to where the last discovery stopped).</param>
/// <param name="Unchecked">Candidates that did not answer; they are asked again by the next discovery.</param>
public sealed record DiscoveryResult(
    IReadOnlyList<string> Held,
    string Notice,
    string? HistoryError,
    int Transactions,
    int Pages,
    IReadOnlyList<string> Unchecked);
