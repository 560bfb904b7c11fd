namespace Vitrine;

/// <summary>A metadata JSON as read: its picture (a URL or inline SVG text) and what it tells of the token.</summary>
public sealed record MetadataReading(string? ImageUrl, string? ImageSvg, string? Name, string? Description, IReadOnlyList<TokenTrait> Traits)
{
    public static readonly MetadataReading Empty = new(null, null, null, null, []);

    /// <summary>True when the metadata names a picture in some form.</summary>
    public bool HasPicture => ImageUrl != null || ImageSvg != null;
}
