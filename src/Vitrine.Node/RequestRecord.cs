namespace Vitrine.Node;

/// <summary>One request the node answered (control requests under /_node/ are not recorded).</summary>
public sealed record RequestRecord(string Method, string PathAndQuery);
