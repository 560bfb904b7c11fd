namespace Vitrine.Node;

/// <summary>What a fault does to a request it matches.</summary>
public enum FaultKind
{
    /// <summary>Answer with <see cref="Fault.StatusCode"/> and <see cref="Fault.Body"/> (a JSON error by default).</summary>
    Status,
    /// <summary>Wait <see cref="Fault.Delay"/>, then answer normally.</summary>
    Delay,
    /// <summary>Never answer; the connection is dropped when the client gives up or the node stops.</summary>
    Timeout,
    /// <summary>Declare the full Content-Length, send half the body, then drop the connection.</summary>
    Truncate,
    /// <summary>A complete, well-framed answer whose body is not valid JSON: <see cref="Fault.Body"/>, or the first half of the real body.</summary>
    Malformed,
    /// <summary>Reset the connection (TCP RST) without answering.</summary>
    Reset,
}
