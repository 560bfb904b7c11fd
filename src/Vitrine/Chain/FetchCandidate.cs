namespace Vitrine;

/// <summary>One URL to try; <paramref name="Gateway"/> is the IPFS gateway it goes through, or null for a stranger's own URL.</summary>
public readonly record struct FetchCandidate(string Url, string? Gateway);
