using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The single view's steps by the wheel and the arrows: one picture a step, always alone and in the middle.</summary>
[Collection(AppCollection.Name)]
public sealed class SingleViewStepTests
{
    private static List<Element> Pages(AppHarness app) => app.Parts.SingleItemController.SpawnedObjects;

    private static List<string> Order(AppHarness app) => app.Parts.SquareGrid.PreviewPathList.AsEnumerable().Reverse().ToList();

    private static AppHarness Open(int pictures, int cell, int width = 540, int height = 960)
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, pictures);
        var app = new AppHarness(dir, width, height, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == pictures);
        app.RunFrames(3);
        app.Parts.DisplayChangeController.OpenSingle(Order(app)[cell]);
        app.RunUntil(() => Pages(app).Count == 1 && Pages(app)[0].Find("Image")!.Image!.Texture != null);
        return app;
    }

    private static void Act(AppHarness app, string action)
    {
        switch (action)
        {
            case "wheel towards":
                app.Platform.Enqueue(i => i.Wheel = -1);
                break;
            case "wheel away":
                app.Platform.Enqueue(i => i.Wheel = 1);
                break;
            case "three notches at once":
                app.Platform.Enqueue(i => i.Wheel = -3);
                break;
            case "half notch":
                app.Platform.Enqueue(i => i.Wheel = -0.5f);
                break;
            case "Left":
                app.Platform.Enqueue(i => i.KeysPressed.Add(Key.Left));
                break;
            case "Right":
                app.Platform.Enqueue(i => i.KeysPressed.Add(Key.Right));
                break;
        }
        app.RunFrames();
        // Desktop frames with no drag: nothing settles by itself, so what a step leaves is what stays.
        app.RunUntil(() => Pages(app).Count == 1 && Pages(app)[0].Find("Image")!.Image!.Texture != null, 300, "the stepped picture");
        app.RunFrames(10);
    }

    [Theory]
    // The sequence that used to leave the picture off-centre and the arrows dead.
    [InlineData(2, "wheel towards,Left,Right", "3,2,3")]
    [InlineData(2, "wheel away,Right,wheel towards", "1,2,3")]
    [InlineData(0, "wheel away,Left,Right,Right", "0,0,1,2")]
    [InlineData(5, "wheel towards,Right,wheel towards", "6,6,6")]
    [InlineData(1, "three notches at once,half notch,half notch", "4,4,5")]
    // A wide view: the middle is that of the part left of the details column.
    [InlineData(2, "wheel towards,Left,Right", "3,2,3", 1600, 900, -180)]
    [InlineData(6, "wheel away,wheel away,Right,Right,Right", "5,4,5,6,6", 1600, 900, -180)]
    public void Each_wheel_notch_and_arrow_lands_alone_in_the_middle_on_the_expected_picture(int start, string actions, string expected, int width = 540, int height = 960, float middle = 0)
    {
        using var app = Open(7, start, width, height);
        var order = Order(app);
        var steps = actions.Split(',');
        var want = expected.Split(',').Select(int.Parse).ToArray();
        for (int i = 0; i < steps.Length; i++)
        {
            Act(app, steps[i]);
            var pages = Pages(app);
            Assert.True(pages.Count == 1, $"after {steps[i]}: {pages.Count} pages");
            Assert.Equal(order[want[i]], app.Parts.SingleItemController.PagePath(0));
            Assert.Equal(0, pages[0].AnchoredPosition.X, 3);
            Assert.Equal(middle, pages[0].Find("Image")!.WorldTransform().Position.X, 1);
        }
    }

    [Fact]
    public void An_arrow_mid_swipe_steps_from_the_page_nearest_the_middle_and_settles_it()
    {
        using var app = Open(7, 3);
        var order = Order(app);
        var sc = app.Parts.ScrollController;
        // Half a page dragged towards the next picture, never released into a settling glide.
        for (int i = 0; i < 20; i++)
        {
            sc.MovingContents(sc.MovingDistance(-10));
            app.RunFrames();
        }
        Assert.Equal(2, Pages(app).Count);
        Act(app, "Right");
        Assert.Equal(order[4], app.Parts.SingleItemController.PagePath(0));
        Assert.Equal(0, Pages(app)[0].AnchoredPosition.X, 3);
    }
}
