namespace Vitrine;

/// <summary>A "data:" URL taken apart: its media type and the bytes it carries.</summary>
public readonly record struct DataUrlContent(string MediaType, byte[] Bytes);
