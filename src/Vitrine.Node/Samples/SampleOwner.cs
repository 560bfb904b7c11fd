namespace Vitrine.Node;

/// <summary>A sample owner: an account on the node that holds tokens (or, for some, none).</summary>
public sealed record SampleOwner(string Label, string Address);
