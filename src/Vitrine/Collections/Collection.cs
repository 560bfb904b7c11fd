namespace Vitrine;

/// <summary>
/// What the app knows of one collection beyond its store files: the icon its board shows and how
/// many of its pictures the current owner holds. <see cref="IconPath"/> is null while no icon was
/// looked up, "" when it was and none was found.
/// </summary>
public sealed record Collection(string Address, string? IconPath = null, int HeldCount = 0);
