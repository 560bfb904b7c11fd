/*
 * Plays touches on a grid of plain cells and reads back the scroll power, the glide state and the
 * positions of the first and last cells. Each test gets its own touch app, filled in the
 * constructor, and goes through the one ScrollController that the flick, the arrow button and the
 * bar share. Y grows upwards, so content that scrolls on towards the end gains Y.
 */
using System.Numerics;

namespace Vitrine.Tests.Gallery;

/// <summary>The shared scroller on a grid of plain cells: touch glide, arrows and the vertical bar.</summary>
public sealed class ScrollTests : IDisposable
{
    private readonly AppHarness _app = new(width: 720, height: 1280, touch: true);

    public ScrollTests()
    {
        _app.FillPlainGrid();
    }

    private float FirstY => _app.Parts.GridInit.CellPosition(0).Y;

    [Fact]
    public void A_flick_glides_on_with_a_decaying_power_and_a_new_touch_catches_it()
    {
        var sc = _app.Parts.ScrollController;
        var at = new Vector2(360, 150);
        _app.Press(at);
        // Half the canvas height upwards in 0.2 s (18 frames), then release.
        for (int i = 0; i < 18; i++)
        {
            at += new Vector2(0, 640f / 18);
            _app.MoveTo(at);
        }
        Assert.InRange(sc.ScrollPower, 40, 46);
        float before = FirstY;
        // Eighteen steps of 35.6 took the finger from 150 to 790; the release adds one more, so
        // the finger is still moving as it lifts.
        _app.Release(at + new Vector2(0, 640f / 18));
        Assert.True(sc.Coasting);
        _app.RunFrames(10);
        Assert.True(FirstY > before);
        Assert.True(sc.ScrollPower < 42.9f && sc.ScrollPower > 30);
        _app.Press(at);
        _app.RunFrames();
        // Exactly zero: a touch stops the glide at once and does not merely slow it.
        Assert.Equal(0, sc.ScrollPower);
    }

    [Fact]
    public void The_up_arrow_glides_to_the_top_quickly_and_dims_there()
    {
        var gi = _app.Parts.GridInit;
        _app.Parts.ScrollController.MovingContents(3000);
        _app.RunFrames();
        _app.Tap(_app.Parts.ButtonInit.UnderButtons[2]);
        // The small limit is what tests that the glide is quick.
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Up, 20);
        Assert.Equal(gi.FirstTargetPositionY, gi.FirstObjectPositionY, 2);
        _app.RunFrames();
        Assert.Equal(0.3f, _app.Parts.ButtonInit.UnderButtons[2].Image!.Color.A, 3);
        Assert.Equal(1f, _app.Parts.ButtonInit.UnderButtons[1].Image!.Color.A, 3);
    }

    [Fact]
    public void Dragging_the_vertical_bar_jumps_to_a_cell_and_shows_its_handle_only_while_held()
    {
        var bar = _app.Parts.VerticalBarInit.GridScrollBar;
        var handle = bar.Scrollbar!.Handle!;
        var centre = _app.ScreenPoint(bar);
        float half = bar.Size.Y / 2;
        _app.Press(centre + new Vector2(0, -half + 2));
        Assert.Equal(1, handle.Image!.Color.A);
        Assert.True(_app.Parts.VerticalBarController.BarHeld);
        // While the bar is held the scroller gives no distance, so a drag on the bar does not also
        // move the grid as a swipe.
        Assert.Equal(0, _app.Parts.ScrollController.MovingDistance(100));
        // At the bar's bottom the last cell's bottom rests on the footer's top.
        var gi = _app.Parts.GridInit;
        // Brings the first and last positions up to date before they are compared.
        gi.GetFirstAndLastPosition();
        Assert.Equal(gi.LastTargetPositionY, gi.LastObjectPositionY, 1);
        _app.Release(centre + new Vector2(0, -half + 2));
        Assert.Equal(0, handle.Image!.Color.A);
        Assert.False(_app.Parts.VerticalBarController.BarHeld);
    }

    public void Dispose() => _app.Dispose();
}
