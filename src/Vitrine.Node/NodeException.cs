namespace Vitrine.Node;

/// <summary>A request the node cannot carry out (unknown contract or token, bad address, token id taken).</summary>
public sealed class NodeException(string message) : Exception(message);
