/*
 * Drives a whole app through AppHarness and reads which of the header, footer and escape header
 * are active. Each check follows the same order: change the scroll or the Screen state, run frames
 * so the components can react, then read ActiveSelf.
 */
namespace Vitrine.Tests.Shell;

/// <summary>The header hides while the grid's first cell is scrolled up to the top of the screen.</summary>
public class HeaderVisibilityTests
{
    [Fact]
    public void Scrolling_the_first_cell_to_the_top_hides_the_header_and_scrolling_back_shows_it()
    {
        using var app = new AppHarness();
        var gi = app.Parts.GridInit;
        for (int i = 0; i < 30; i++)
        {
            gi.AddCell("/nowhere/" + i + ".png");
        }
        var header = app.Parts.HeaderInit.Header;
        app.RunFrames();
        Assert.True(header.ActiveSelf);
        // 480 - 288 is a move of 192, enough to hide the header; the later call with -1 is enough
        // to bring it back.
        app.Parts.ScrollController.MovingContents(480 - 288);
        app.RunFrames();
        Assert.False(header.ActiveSelf);
        app.Parts.ScrollController.MovingContents(-1);
        app.RunFrames();
        Assert.True(header.ActiveSelf);

        // The single-image view hides it whatever the scroll.
        app.Parts.Screen.Value = app.Parts.Screen.Value with { Gallery = GalleryView.Single };
        app.RunFrames();
        Assert.False(header.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bands_follow_the_full_screen_state_whoever_changes_it(bool full)
    {
        using var app = new AppHarness();
        var hi = app.Parts.HeaderInit;
        var screen = app.Parts.Screen;
        // Going through true first makes the false case a real return from full screen, not just a
        // look at the starting state.
        screen.Value = screen.Value with { FullScreen = true };
        screen.Value = screen.Value with { FullScreen = full };
        app.RunFrames();
        Assert.Equal((!full, !full, full), (hi.Header.ActiveSelf, hi.Footer.ActiveSelf, hi.EscapeHeader.ActiveSelf));
    }
}
