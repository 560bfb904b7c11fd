namespace Vitrine;

/// <summary>What fills the picture area: the grid, one picture, or one collection's pictures.</summary>
public enum GalleryView
{
    Grid,
    Single,
    Group,
}
