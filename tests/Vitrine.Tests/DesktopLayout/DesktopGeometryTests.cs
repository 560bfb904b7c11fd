namespace Vitrine.Tests.DesktopLayout;

public sealed class DesktopGeometryTests
{
    /// <summary>Window (logical px) and zoom setting -> grid columns: a wider window gets more columns of the same size.</summary>
    [Theory]
    [InlineData(1280, 3, 4)]
    [InlineData(1920, 3, 6)]
    [InlineData(3840, 3, 14)]
    [InlineData(1920, 1, 3)]
    [InlineData(1920, 6, 17)]
    // A setting out of range is read as the nearest; a window narrower than one cell still gets one.
    [InlineData(1920, 9, 17)]
    [InlineData(300, 1, 1)]
    public void The_zoom_sets_a_cell_size_and_the_width_the_column_count(int windowWidth, int setting, int columns)
    {
        var g = new DesktopGeometry(windowWidth, 800, 1);
        Assert.Equal(columns, ZoomSteps.Columns(g.Content.Width, setting, gap: 1));
    }

    [Fact]
    public void Zoom_steps_stop_at_the_ends_and_larger_means_bigger_cells()
    {
        Assert.Equal(1, ZoomSteps.Step(1, larger: true));
        Assert.Equal(6, ZoomSteps.Step(6, larger: false));
        Assert.True(ZoomSteps.CellSize(ZoomSteps.Step(3, larger: true)) > ZoomSteps.CellSize(3));
        Assert.Equal(ZoomSteps.CellSizes.OrderDescending(), ZoomSteps.CellSizes);
        Assert.Equal((96, 480), (ZoomSteps.CellSizes.Min(), ZoomSteps.CellSizes.Max()));
    }

    /// <summary>The details column sits beside the picture only where the picture keeps room.</summary>
    [Theory]
    [InlineData(1920, 1, true)]
    [InlineData(1280, 1, true)]
    [InlineData(1100, 1, false)]
    [InlineData(2560, 2, true)]
    [InlineData(1920, 2, false)]
    public void The_details_go_beside_the_picture_in_a_wide_area(int width, float scale, bool beside)
    {
        var g = new DesktopGeometry(width, 900, scale);
        Assert.Equal(beside, g.Details != null);
        if (g.Details is { } d)
        {
            Assert.Equal(g.Content.Left + g.Content.Width, d.Left + d.Width, 3);
            Assert.Equal(g.Picture.Left + g.Picture.Width, d.Left, 3);
        }
        else
        {
            Assert.Equal(g.Content, g.Picture);
        }
    }

    [Theory]
    [InlineData(12, 1, 13)]
    [InlineData(15, 1, 15)]
    [InlineData(15, 0.5f, 13)]
    [InlineData(15, 2, 30)]
    public void Text_is_never_drawn_under_13_px(float logical, float scale, float drawn) =>
        Assert.Equal(drawn, new DesktopGeometry(1280, 800, scale).Text(logical));

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(540, 960, false)]
    [InlineData(800, 800, false)]
    public void A_window_wider_than_tall_gets_the_wide_layout(int w, int h, bool wide) =>
        Assert.Equal(wide, DesktopGeometry.IsWide(w, h));
}
