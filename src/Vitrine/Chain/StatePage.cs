namespace Vitrine;

/// <summary>
/// What a forward reading of one state page found; <paramref name="Malformed"/> when the answer was
/// no state page at all, <paramref name="NoEntries"/> when its "models" array was empty.
/// </summary>
public sealed record StatePage(List<TokenRecord> Tokens, bool EndOfTokens, string? NextKey, bool Malformed = false, bool NoEntries = false);
