/*
 * Scrolls a filled grid by wheel, keys and arrow buttons and compares the first cell's position,
 * the running glide and the arrows' opacity. The tests first move the content by 3000, so that
 * there is room to scroll back up, and then run frames until the movement has settled. FirstY is
 * the measure of scrolling: it grows as the view goes further down the grid.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The scroller with a mouse and keyboard: wheel notches, Home/End and the arrows' dimming at the ends.</summary>
public sealed class DesktopScrollTests : IDisposable
{
    private readonly AppHarness _app = new(width: 720, height: 1280);

    public DesktopScrollTests()
    {
        _app.FillPlainGrid();
    }

    private float FirstY => _app.Parts.GridInit.CellPosition(0).Y;

    /// <summary>
    /// Button 1 is the arrow that glides down and button 2 the one that glides up. An alpha of 1
    /// means usable and 0.3 means dimmed at its end.
    /// </summary>
    private float Alpha(int underButton) => _app.Parts.ButtonInit.UnderButtons[underButton].Image!.Color.A;

    [Fact]
    public void The_arrow_at_an_end_stays_dim_when_the_content_rests_a_hair_past_it()
    {
        var gi = _app.Parts.GridInit;
        _app.Parts.ScrollController.MovingContents(3000);
        _app.Tap(_app.Parts.ButtonInit.UnderButtons[2]);
        // Only the end of the upward glide is awaited; the nudge after it must come last, or the
        // glide would absorb it.
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Up, 20);
        // What a glide's float sums leave behind: the first row a few hundred-thousandths past the top.
        _app.Parts.ScrollController.MovingContents(3e-5f);
        _app.RunFrames(2);
        Assert.Equal(0.3f, Alpha(2), 3);
        Assert.Equal(1f, Alpha(1), 3);

        _app.Tap(_app.Parts.ButtonInit.UnderButtons[1]);
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Down, 20);
        _app.Parts.ScrollController.MovingContents(-3e-5f);
        _app.RunFrames(2);
        Assert.Equal(0.3f, Alpha(1), 3);
        Assert.Equal(1f, Alpha(2), 3);
        Assert.Equal(gi.LastTargetPositionY, gi.LastObjectPositionY, 2);
    }

    /// <summary>
    /// The names select the branch in the test that blocks the grid, so a new one needs a branch
    /// there too.
    /// </summary>
    public static TheoryData<string> Blocked => new() { "owner panel", "group view", "single view" };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void Home_and_End_where_no_glide_can_run_leave_nothing_to_start_later(string where)
    {
        _app.Parts.ScrollController.MovingContents(3000);
        _app.RunFrames();
        float before = FirstY;
        Action close;
        if (where == "owner panel")
        {
            // The header is hidden over a scrolled grid; the panel opens as its button would open it.
            _app.Parts.Buttons.OwnerButton();
            close = _app.Parts.Buttons.HideAll;
        }
        else
        {
            var screen = _app.Parts.Screen;
            screen.Value = screen.Value with { Gallery = where == "group view" ? GalleryView.Group : GalleryView.Single };
            close = () => screen.Value = screen.Value with { Gallery = GalleryView.Grid };
        }
        _app.PressKey(Key.Home);
        _app.PressKey(Key.End);
        _app.RunFrames(5);
        close();
        // A key press that had been remembered would start its glide once the grid is free again.
        // These frames give it time to show up as a change in FirstY.
        _app.RunFrames(30);
        Assert.Equal(before, FirstY, 3);
        Assert.Equal(ScrollGlide.None, _app.Parts.ScrollController.Glide);

        // On the grid the same key glides at once.
        _app.PressKey(Key.Home);
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Up, 20);
        Assert.Equal(_app.Parts.GridInit.FirstTargetPositionY, _app.Parts.GridInit.FirstObjectPositionY, 2);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 3)]
    [InlineData(6, 2)]
    public void Quick_wheel_notches_move_as_far_as_the_same_notches_slowly(int notches, int perFrame)
    {
        _app.Parts.ScrollController.MovingContents(3000);
        _app.RunFrames();
        float start = FirstY;
        for (int done = 0; done < notches; done += perFrame)
        {
            // The last frame takes only what is left. Six notches at two a frame make three
            // frames, and the total must still be 300.
            int n = Math.Min(perFrame, notches - done);
            // Towards the user: further down the grid.
            _app.Platform.Enqueue(i => i.Wheel = -n);
            _app.RunFrames();
            _app.RunFrames(3);
        }
        _app.RunFrames(5);
        // A notch is worth 50 units, however many of them arrive in the same frame.
        Assert.Equal(notches * 50f, FirstY - start, 2);
    }

    public void Dispose() => _app.Dispose();
}
