/*
 * Checks the figures the shell derives from its canvas size, each test building its own harness.
 * The first three tests read sizes, positions and scale factors without running a frame, so the
 * layout has to be complete once the harness is constructed. The last one follows a panel through
 * opening and closing, and shows that a coasting grid blocks the closing tap.
 */
using System.Numerics;

namespace Vitrine.Tests.Shell;

/// <summary>Canvas, header and footer figures, the device factor and the mode bar's placement.</summary>
public class LayoutTests
{
    /// <summary>
    /// The three canvases have the same 9:16 shape, so the figures are fixed shares of the height:
    /// header 0.2 high at 0.4, footer 0.1 high at -0.45. For 1280 that gives 256 at 512 and 128 at
    /// -576, and 512 + 256 / 2 = 640 is half the canvas, so the header ends at the top edge. The
    /// factor is the width over 720: 1080 / 720 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 720, 256, 512, 128, -576, 1f)]
    [InlineData(1080, 1920, 1080, 384, 768, 192, -864, 1.5f)]
    [InlineData(540, 960, 540, 192, 384, 96, -432, 0.75f)]
    public void Header_footer_and_device_factor_follow_the_canvas(int w, int h, float headerWidth, float headerHeight, float headerY, float footerHeight, float footerY, float factor)
    {
        using var app = new AppHarness(width: w, height: h);
        var hi = app.Parts.HeaderInit;
        Assert.Equal((headerWidth, headerHeight, headerY, footerHeight, footerY), (hi.HeaderWidth, hi.HeaderHeight, hi.HeaderPositionY, hi.FooterHeight, hi.FooterPositionY));
        Assert.Equal(new Vector2(headerWidth, headerHeight), hi.Header.Size);
        Assert.Equal(new Vector2(0, headerY), hi.Header.AnchoredPosition);
        Assert.Equal(new Vector2(0, footerY), hi.Footer.AnchoredPosition);
        Assert.Equal(new Vector2(0, footerY), hi.EscapeHeader.AnchoredPosition);
        Assert.False(hi.EscapeHeader.ActiveSelf);
        Assert.Equal(factor, app.Parts.AppUIScale.ScaleFloat(1));
        Assert.Equal(new Vector3(factor, factor, factor), app.Parts.ButtonInit.UnderButtons[0].LocalScale);
        Assert.Equal(new Vector2(0, h * 0.2f), app.Parts.BoardInit.NoteText.AnchoredPosition);
        Assert.Equal(new Vector2(w, h), app.Parts.BoardInit.GrayBoard.Size);
    }

    [Fact]
    public void On_a_1080_wide_canvas_scaled_values_convert_both_ways()
    {
        using var app = new AppHarness(width: 1080, height: 1920);
        // The factor here is 1.5: 20 * 1.5 = 30 one way, and -480 / 1.5 = -320 the other.
        Assert.Equal(30, app.Parts.AppUIScale.ScaleFloat(20));
        Assert.Equal(-320, app.Parts.AppUIScale.ScaleFloatReverse(-480));
    }

    [Fact]
    public void Mode_bar_buttons_are_placed_along_the_header_and_footer()
    {
        using var app = new AppHarness(width: 720, height: 1280);
        var bi = app.Parts.ButtonInit;
        float[] under = bi.UnderButtons.Select(b => b.AnchoredPosition.X).ToArray();
        // Neighbours are 900 / 7 = 128.57 apart with the middle button at 0; rounding to two
        // places absorbs the single-precision error.
        Assert.Equal([-257.14f, -128.57f, 0f, 128.57f, 257.14f], under.Select(x => MathF.Round(x, 2)).ToArray());
        Assert.All(bi.UnderButtons, b => Assert.Equal(128 * 0.125f, b.AnchoredPosition.Y));
        // Three top buttons at the centres of the header's thirds.
        Assert.Equal([-240f, 0f, 240f], bi.TopButtons.Select(b => MathF.Round(b.AnchoredPosition.X, 2)).ToArray());
        Assert.All(bi.TopButtons, b => Assert.Equal(-20, b.AnchoredPosition.Y, 3));
        Assert.All(bi.TopButtons, b => Assert.Same(app.Parts.HeaderInit.Header, b.Parent));
        Assert.All(bi.UnderButtons, b => Assert.Same(app.Parts.HeaderInit.Footer, b.Parent));
    }

    [Fact]
    public void The_version_text_shows_only_while_a_panel_is_open_and_a_tap_on_the_dimming_layer_closes_it_unless_the_grid_coasts()
    {
        using var app = new AppHarness();
        var version = app.App.Parts.AppVersion.VersionText;
        app.RunFrames();
        Assert.False(version.ActiveSelf);
        Assert.StartsWith("Vitrine ", version.Text!.Value);

        app.Tap(app.Parts.ButtonInit.UnderButtons[0]);
        Assert.True(app.Parts.Buttons.ColumnsOpen);
        Assert.True(app.Parts.BoardInit.GrayBoard.ActiveSelf);
        app.RunFrames();
        Assert.True(version.ActiveSelf);

        // A non-zero ScrollPower stands for a coasting grid: the click must then leave the layer
        // up. With the power back at 0 the same layer closes the panel.
        app.Parts.ScrollController.ScrollPower = 5;
        app.Parts.GrayBoardController.OnButtonClick();
        Assert.True(app.Parts.BoardInit.GrayBoard.ActiveSelf);
        app.Parts.ScrollController.ScrollPower = 0;
        app.Tap(app.Parts.BoardInit.GrayBoard);
        Assert.False(app.Parts.BoardInit.GrayBoard.ActiveSelf);
        Assert.False(app.Parts.Buttons.ColumnsOpen);
        app.RunFrames();
        Assert.False(version.ActiveSelf);
    }
}
