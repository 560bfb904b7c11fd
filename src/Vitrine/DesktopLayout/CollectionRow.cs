using Vitrine.Engine;

namespace Vitrine;

/// <summary>A collection as the sidebar lists it for the current wallet.</summary>
public sealed record CollectionRow(string Address, string Name, int Held, bool Shown, Sprite? Icon);
