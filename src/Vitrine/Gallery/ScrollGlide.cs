namespace Vitrine;

/// <summary>An arrow button's (or Home's, End's) glide through the grid: a step each frame until it reaches an end.</summary>
public enum ScrollGlide
{
    None,
    Up,
    Down,
}
