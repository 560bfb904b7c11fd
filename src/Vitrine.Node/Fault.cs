namespace Vitrine.Node;

/// <summary>
/// A fault switched on for requests whose path and query start with a given prefix.
/// Use the factory methods; <see cref="Times"/> limits how many requests it hits.
/// </summary>
public sealed record Fault
{
    public FaultKind Kind { get; init; }
    public int StatusCode { get; init; } = 503;
    public string? Body { get; init; }
    public TimeSpan Delay { get; init; }

    /// <summary>How many matching requests the fault hits before it switches itself off; null: until cleared.</summary>
    public int? Times { get; init; }

    public static Fault Status(int statusCode, string? body = null) => new() { Kind = FaultKind.Status, StatusCode = statusCode, Body = body };
    public static Fault Slow(TimeSpan delay) => new() { Kind = FaultKind.Delay, Delay = delay };
    public static Fault Timeout() => new() { Kind = FaultKind.Timeout };
    public static Fault Truncated() => new() { Kind = FaultKind.Truncate };
    public static Fault Malformed(string? body = null) => new() { Kind = FaultKind.Malformed, Body = body };
    public static Fault Reset() => new() { Kind = FaultKind.Reset };

    /// <summary>The same fault, for the next <paramref name="count"/> matching requests only.</summary>
    public Fault For(int count) => this with { Times = count };
}
