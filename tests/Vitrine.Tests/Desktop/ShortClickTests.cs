using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>
/// A press and release that reach the app in one frame (a synthetic click, a fast clicker) act as a
/// click spread over frames does, with the touch the window makes of the mouse along.
/// </summary>
public sealed class ShortClickTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner"), s_many = TestAddress.For("many");
    private readonly AppHarness _app;

    public ShortClickTests()
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        seed.Collection(s_many);
        var paths = Enumerable.Range(0, 5).Select(i => seed.Picture(s_many, i + ".png", 200, 200, Color.FromBytes((byte)(i * 40), 90, 160))).ToList();
        seed.Owner(s_owner, paths).Write(s_owner, columns: 3);
        _app = new AppHarness(dir, width: 540, height: 960, ownsDirectory: true);
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place"));
    }

    public void Dispose() => _app.Dispose();

    /// <summary>Down and up in one frame; the mouse's touch begins then and ends the frame after, as the window reports it.</summary>
    private void ClickInOneFrame(Element e)
    {
        var at = _app.ScreenPoint(e);
        _app.Platform.Enqueue(i =>
        {
            (i.MousePosition, i.PrimaryPressed, i.PrimaryReleased, i.PrimaryDown) = (at, true, true, false);
            i.Touches.Clear();
            i.Touches.Add(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        });
        _app.Platform.Enqueue(i =>
        {
            i.Touches.Clear();
            i.Touches.Add(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        });
        _app.Platform.Enqueue(i => i.Touches.Clear());
        _app.RunFrames(3);
    }

    [Fact]
    public void One_frame_clicks_open_a_cell_step_to_its_collection_and_press_header_buttons()
    {
        var cell = _app.Parts.GridInit.SpawnedObjects[1].Live!;
        ClickInOneFrame(cell);
        Assert.True(_app.Parts.Screen.Value.ViewOpen, "a one-frame click on a cell opened nothing");

        var pages = _app.Parts.SingleItemController.SpawnedObjects;
        _app.RunUntil(() => pages.Count == 1);
        ClickInOneFrame(pages[0]);
        Assert.True(_app.Parts.Screen.Value.Gallery == GalleryView.Group, "a one-frame click on the picture did not open its collection");

        _app.PressKey(Key.Escape);
        _app.PressKey(Key.Escape);
        _app.RunFrames(5);
        Assert.Equal(CollectionsMode.Closed, _app.Parts.Screen.Value.Collections);
        ClickInOneFrame(_app.Parts.ButtonInit.TopButtons[2]);
        Assert.NotEqual(CollectionsMode.Closed, _app.Parts.Screen.Value.Collections);
    }
}
