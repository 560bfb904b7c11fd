/*
 * Checks the 5 × 5 pattern and ink colour that Identicon.Pattern derives from an address: the same
 * result on a second call, left-right symmetry, and enough contrast with the tile.
 */
namespace Vitrine.Tests.DesktopLayout;

public sealed class IdenticonTests
{
    /// <summary>
    /// The two differ in their last character only, 8 against 9.
    /// </summary>
    private const string A = "terra1dcegyrekltswvyy0xy69ydgxn9x8x32zdtapd8";
    private const string B = "terra1dcegyrekltswvyy0xy69ydgxn9x8x32zdtapd9";

    [Fact]
    public void An_address_always_gives_the_same_mirrored_picture_and_a_neighbour_another()
    {
        var (first, ink) = Identicon.Pattern(A);
        var (again, inkAgain) = Identicon.Pattern(A);
        Assert.Equal(first, again);
        Assert.Equal(ink, inkAgain);
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 5; col++)
            {
                // Cells are stored row by row. In row 1, column 0 is index 5 and its mirror is 9;
                // column 2 meets itself.
                Assert.Equal(first[(row * 5) + col], first[(row * 5) + 4 - col]);
            }
        }
        var (other, otherInk) = Identicon.Pattern(B);
        // A difference in either the pattern or the ink is enough.
        Assert.True(!other.SequenceEqual(first) || otherInk != ink, "two addresses one letter apart look alike");
    }

    [Fact]
    public void The_ink_stands_out_on_the_tile()
    {
        // Contrast against the light tile, for a spread of addresses.
        for (int i = 0; i < 50; i++)
        {
            var (_, ink) = Identicon.Pattern(A + i);
            Assert.True(Contrast(ink) >= 3, $"{ink} on the tile is too faint");
        }
    }

    /// <summary>
    /// WCAG contrast from linearised channels, with the tile (236, 237, 244) on top, so the ink
    /// must be the darker. The tile's luminance is about 0.85: black ink gives 0.90 / 0.05, about
    /// 18.
    /// </summary>
    private static double Contrast(Vitrine.Engine.Color ink)
    {
        static double L(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        double li = (0.2126 * L(ink.R)) + (0.7152 * L(ink.G)) + (0.0722 * L(ink.B));
        double lt = (0.2126 * L(236 / 255.0)) + (0.7152 * L(237 / 255.0)) + (0.0722 * L(244 / 255.0));
        return (lt + 0.05) / (li + 0.05);
    }
}
