namespace Vitrine.Desktop;

/// <summary>
/// A source rectangle in texture pixels from the top-left corner. A negative width or height reads
/// the texture mirrored along that axis.
/// </summary>
internal readonly record struct SourceRect(float X, float Y, float W, float H);
