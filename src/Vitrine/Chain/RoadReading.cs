namespace Vitrine;

/// <summary>What a road read: the token records (as the state walk reads them), whether the reading is whole, and its cost.</summary>
public sealed record RoadReading(List<TokenRecord> Tokens, bool Complete, string? Error, int Requests, long Bytes);
