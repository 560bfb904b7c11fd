using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>The desktop keys, headless: each acts only where it can act at once and leaves nothing pending.</summary>
[Collection(AppCollection.Name)]
public sealed class DesktopKeysTests : IDisposable
{
    private readonly AppHarness _app;

    public DesktopKeysTests()
    {
        string dir = AppHarness.NewTempDirectory();
        DesktopInputWindowTests.WriteStore(dir, 30, []);
        _app = new AppHarness(dir, ownsDirectory: true);
        _app.RunUntil(() => GridInit.GI.spawnedObjects.Count == 30);
        _app.RunFrames(5);
    }

    private void CtrlWheel(float notches)
    {
        _app.Platform.Enqueue(i =>
        {
            i.Control = true;
            i.Wheel = notches;
        });
        _app.RunFrames(2);
        // A new column count fills the grid anew over some frames.
        _app.RunUntil(() => GridInit.GI.spawnedObjects.Count == 30);
        _app.RunFrames(2);
    }

    [Fact]
    public void Ctrl_wheel_sets_the_column_count_through_the_control_and_never_scrolls()
    {
        CtrlWheel(-1);
        Assert.Equal(4, GridInit.GI.columnCount);
        Assert.Equal(4, Preferences.GetInt("ColumnCount"));
        Assert.Equal("4", GridChangeController.GCC.gridValueText.Text!.Value);
        CtrlWheel(1);
        Assert.Equal(3, GridInit.GI.columnCount);

        // At the end of the range the wheel neither steps further nor scrolls the grid.
        CtrlWheel(1);
        CtrlWheel(1);
        Assert.Equal(1, GridInit.GI.columnCount);
        // Scrolled away from the top, so a wheel that did scroll would show.
        ScrollController.SC.MovingContents(ScrollController.SC.MovingDistance(1000));
        _app.RunFrames();
        float before = GridInit.GI.CellPosition(0).Y;
        Assert.True(before > GridInit.GI.firstTargetPositionY + 500);
        CtrlWheel(1);
        Assert.Equal(1, GridInit.GI.columnCount);
        Assert.Equal(before, GridInit.GI.CellPosition(0).Y);
    }

    [Fact]
    public void Esc_leaves_a_focused_field_first_then_its_panel_and_column_keys_wait_for_a_bare_grid()
    {
        _app.Tap(ButtonInit.BI.TopButtons[0]);
        var field = OwnerInit.OI.inputOwnerAddress;
        _app.Tap(field);
        Assert.NotNull(_app.Host.Events.FocusedInput);
        _app.PressKey(Key.Minus);
        Assert.Equal(3, GridInit.GI.columnCount);

        _app.PressKey(Key.Escape);
        Assert.Null(_app.Host.Events.FocusedInput);
        Assert.NotEqual(-1, Buttons.B.OwnerButtonSwitch);
        _app.PressKey(Key.Plus);
        Assert.Equal(3, GridInit.GI.columnCount);

        _app.PressKey(Key.Escape);
        Assert.Equal(-1, Buttons.B.OwnerButtonSwitch);
        _app.PressKey(Key.Plus);
        Assert.Equal(4, GridInit.GI.columnCount);
    }

    public void Dispose() => _app.Dispose();
}
