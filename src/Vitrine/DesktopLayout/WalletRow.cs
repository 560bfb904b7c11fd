namespace Vitrine;

/// <summary>A wallet as the sidebar lists it.</summary>
public sealed record WalletRow(string Address, string? Name, int Count, bool Current, bool AddressHidden);
