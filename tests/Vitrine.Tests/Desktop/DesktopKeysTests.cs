using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>The desktop keys, headless: each acts only where it can act at once and leaves nothing pending.</summary>
public sealed class DesktopKeysTests : IDisposable
{
    private readonly AppHarness _app;

    public DesktopKeysTests()
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 30);
        _app = new AppHarness(dir, ownsDirectory: true);
        _app.RunUntil(() => _app.Parts.GridInit.SpawnedObjects.Count == 30);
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
        _app.RunUntil(() => _app.Parts.GridInit.SpawnedObjects.Count == 30);
        _app.RunFrames(2);
    }

    [Fact]
    public void Ctrl_wheel_sets_the_column_count_through_the_control_and_never_scrolls()
    {
        CtrlWheel(-1);
        Assert.Equal(4, _app.Parts.GridInit.ColumnCount);
        Assert.Equal(4, _app.Parts.Preferences.GetInt("ColumnCount"));
        Assert.Equal("4", _app.Parts.GridChangeController.GridValueText.Text!.Value);
        CtrlWheel(1);
        Assert.Equal(3, _app.Parts.GridInit.ColumnCount);

        // At the end of the range the wheel neither steps further nor scrolls the grid.
        CtrlWheel(1);
        CtrlWheel(1);
        Assert.Equal(1, _app.Parts.GridInit.ColumnCount);
        // Scrolled away from the top, so a wheel that did scroll would show.
        _app.Parts.ScrollController.MovingContents(_app.Parts.ScrollController.MovingDistance(1000));
        _app.RunFrames();
        float before = _app.Parts.GridInit.CellPosition(0).Y;
        Assert.True(before > _app.Parts.GridInit.FirstTargetPositionY + 500);
        CtrlWheel(1);
        Assert.Equal(1, _app.Parts.GridInit.ColumnCount);
        Assert.Equal(before, _app.Parts.GridInit.CellPosition(0).Y);
    }

    [Fact]
    public void A_panel_opens_with_its_field_focused_Esc_closes_it_and_column_keys_wait_for_a_bare_grid()
    {
        _app.Tap(_app.Parts.ButtonInit.TopButtons[0]);
        _app.RunFrames();
        var field = _app.Parts.OwnerInit.InputOwnerAddress;
        Assert.Same(field.Input, _app.Host.Events.FocusedInput);
        _app.PressKey(Key.Minus);
        Assert.Equal(3, _app.Parts.GridInit.ColumnCount);

        _app.PressKey(Key.Escape);
        Assert.Null(_app.Host.Events.FocusedInput);
        Assert.Equal(OwnerMode.Closed, _app.Parts.Screen.Value.Owner);
        // + makes the pictures larger: fewer columns, as Ctrl+wheel up gives.
        _app.PressKey(Key.Plus);
        Assert.Equal(2, _app.Parts.GridInit.ColumnCount);
    }

    public void Dispose() => _app.Dispose();
}
