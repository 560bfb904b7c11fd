namespace Vitrine.Tests.Gallery;

/// <summary>In a window wider than tall the grid setting is a cell size: the width sets the column count.</summary>
public sealed class WideZoomTests
{
    [Theory]
    // Portrait: the setting is the column count.
    [InlineData(540, 960, 3, 3)]
    [InlineData(540, 960, 5, 5)]
    // Wide: the same setting gives more columns as the window widens, cells of about the same size,
    // in the grid area right of the sidebar.
    [InlineData(1280, 800, 3, 4)]
    [InlineData(1920, 1080, 3, 6)]
    [InlineData(1920, 1080, 1, 3)]
    [InlineData(1920, 1080, 6, 17)]
    public void The_window_and_the_setting_give_the_columns(int width, int height, int setting, int columns)
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 30);
        using var app = new AppHarness(dir, width: width, height: height, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 30);
        // A first start (no setting stored yet) reads the default for its window too.
        float gridWidth = width > height ? width - DesktopGeometry.SidebarWidth : width;
        Assert.Equal(width > height ? ZoomSteps.Columns(gridWidth, 3, app.Parts.GridInit.Gap) : 3, app.Parts.GridInit.ColumnCount);
        app.Parts.GridChangeController.StepColumns(setting - app.Parts.GridInit.Setting);
        app.RunFrames(2);
        var gi = app.Parts.GridInit;
        Assert.Equal((setting, columns), (gi.Setting, gi.ColumnCount));
        Assert.Equal(gridWidth / columns, gi.CellPosition(1).X - gi.CellPosition(0).X, 0.5f);
        // A step towards larger pictures (+, Ctrl+wheel up) gives fewer columns, never more.
        app.Parts.GridChangeController.StepColumns(-1);
        app.RunFrames(2);
        Assert.True(gi.ColumnCount <= columns, $"{gi.ColumnCount} columns after a step to larger pictures");
        Assert.Equal(Math.Max(1, setting - 1), app.Parts.Preferences.GetInt("ColumnCount"));
    }
}
