namespace Vitrine;

/// <summary>
/// Which road a collection's refresh takes and what choosing it learnt: the token count and,
/// when they were asked, the registered owners' token ids (which the smart road then reuses).
/// </summary>
public sealed record RoadChoice(
    RefreshRoad Road,
    long? TokenCount,
    int StatePages,
    IReadOnlyDictionary<string, IReadOnlyList<string>>? Holdings,
    int Requests,
    long Bytes);
