namespace Vitrine;

/// <summary>
/// The outcome of storing a downloaded image: null error on success. <paramref name="StoreFailed"/>
/// when the store itself refused the write (full disk, read-only directory).
/// </summary>
public readonly record struct StoreResult(string? Error, bool GifWriteFailed = false, bool StoreFailed = false);
