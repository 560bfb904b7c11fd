namespace Vitrine;

/// <summary>How a contract took a smart query.</summary>
public enum QueryOutcome
{
    /// <summary>A <c>{"data":…}</c> answer.</summary>
    Answered,

    /// <summary>The node or the contract said no (not a contract, not this kind of contract, no such token) or answered something else entirely.</summary>
    Refused,

    /// <summary>No answer: time-out, connection, a busy or broken gateway. Asking again later may work.</summary>
    Failed,
}
