using System.Numerics;
using Vitrine.Engine;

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
        app.Parts.ScrollController.MovingContents(480 - 288);
        app.RunFrames();
        Assert.False(header.ActiveSelf);
        app.Parts.ScrollController.MovingContents(-1);
        app.RunFrames();
        Assert.True(header.ActiveSelf);

        // The single-image view hides it whatever the scroll.
        app.Parts.SingleItemController.SingleItemTrigger = true;
        app.RunFrames();
        Assert.False(header.ActiveSelf);
    }
}
