namespace Vitrine;

/// <summary>What one answer tells of its host.</summary>
public enum HostAnswer
{
    /// <summary>A picture came (counted as <see cref="Slow"/> when it took longer than <see cref="HostLimits.FastAnswer"/>).</summary>
    Fast,

    /// <summary>A picture came, but slowly: the limit stays where it is.</summary>
    Slow,

    /// <summary>429 or 503: the host asks for fewer requests.</summary>
    Busy,

    /// <summary>No answer within the time-out.</summary>
    TimedOut,

    /// <summary>Any other end (an error page, a refusal, a broken body): says nothing of the host's load.</summary>
    Other,
}
