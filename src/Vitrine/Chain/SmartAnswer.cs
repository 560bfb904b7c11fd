using System.Text.Json;

namespace Vitrine;

/// <summary>A smart query's outcome: the "data" member when answered, else a text saying what went wrong.</summary>
public sealed record SmartAnswer(QueryOutcome Outcome, JsonElement Data, string Error, long Bytes);
