namespace Vitrine;

/// <summary>One row of a menu: its label, what it does, and whether it can be chosen now.</summary>
public sealed record MenuItem(string Label, Action Chosen, bool Enabled = true);
