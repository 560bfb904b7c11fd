using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The single view's details: a white column beside the picture in a wide view, the card over it in a narrow one.</summary>
[Collection(AppCollection.Name)]
public sealed class DetailsColumnTests
{
    private static List<Element> Pages(AppHarness app) => app.Parts.SingleItemController.SpawnedObjects;

    private static void OpenFirst(AppHarness app)
    {
        app.Tap(app.Parts.GridInit.SpawnedObjects.Single(c => c.Path.EndsWith("/0.png", StringComparison.Ordinal)).Live!);
        app.RunUntil(() => Pages(app).Count == 1 && Pages(app)[0].Find("Image")!.Image!.Texture != null);
        app.RunFrames(3);
    }

    /// <summary>The shown picture's centre x (from the canvas's middle) and its side (the pictures are square).</summary>
    private static (float X, float Side) Picture(AppHarness app)
    {
        var image = Pages(app)[0].Find("Image")!;
        return (image.WorldTransform().Position.X, image.Size.X);
    }

    private static IEnumerable<Element> Descendants(Element e) => e.Children.Where(c => c.ActiveSelf).SelectMany(c => Descendants(c).Prepend(c));

    private static bool CardShown(AppHarness app) => app.Parts.TokenDetailsCard.Card is { ActiveInHierarchy: true };

    [Theory]
    // Window, whether the details go beside, the picture's side with the column and without it.
    [InlineData(1600, 900, true, 900, 900)]
    [InlineData(1000, 900, true, 640, 900)]
    [InlineData(900, 600, true, 540, 600)]
    [InlineData(899, 600, false, 600, 600)]
    [InlineData(540, 960, false, 540, 540)]
    public void A_wide_view_shows_the_details_in_a_column_at_the_right_and_centres_the_picture_in_what_is_left(int width, int height, bool beside, float sideWith, float sideWithout)
    {
        string dir = TokenDetailsCardTests.StoreWithDetails(AppHarness.NewTempDirectory());
        using var app = new AppHarness(dir, width, height, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count(c => c.Live != null) >= 3);
        var card = app.Parts.TokenDetailsCard;
        float column = DesktopGeometry.DetailsWidth;
        OpenFirst(app);
        Assert.Equal(beside, card.Beside);
        // Beside, the column comes with the view; over the picture, the card waits for I.
        Assert.Equal(beside, CardShown(app));
        if (beside)
        {
            var e = card.Card!;
            var at = e.WorldTransform().Position;
            Assert.Equal(new Vector2(column, height), e.Size);
            Assert.Equal(width / 2f, at.X + e.Size.X / 2, 1);
            Assert.Equal(0, at.Y, 1);
            Assert.Equal(Color.White, e.Image!.Color);
            Assert.Equal((-column / 2, sideWith), Picture(app));
            // The view's title and the info control stay over the picture, clear of the column.
            Assert.Equal(-column / 2, app.Parts.DisplayChangeController.ViewBar.WorldTransform().Position.X, 1);
            var info = card.InfoButton!;
            Assert.True(info.WorldTransform().Position.X + info.Size.X / 2 <= width / 2f - column, "the info control is under the column");
            Assert.Contains("Lantern One", card.ShownTexts());
            Assert.All(Descendants(e).Where(d => d.Text is { Value.Length: > 0 }), d => Assert.True(d.Text!.FontSize >= 13, d.Name));
        }
        else
        {
            Assert.Equal((0, sideWith), Picture(app));
        }

        // I toggles the details: the column goes and the picture takes the whole width; the card comes over the picture.
        app.Type("i");
        app.RunFrames(2);
        Assert.Equal(!beside, CardShown(app));
        Assert.Equal(beside ? (0, sideWithout) : (0, sideWith), Picture(app));
        if (!beside)
        {
            var e = card.Card!;
            Assert.Equal(0, e.WorldTransform().Position.X, 1);
            Assert.True(e.Size.X > width * 0.9f && e.Size.Y < height * 0.5f, $"card {e.Size}");
        }

        // The details, shown, follow the next picture; beside, the hidden column stays hidden in the next view.
        if (beside)
        {
            app.Type("i");
            app.RunFrames(2);
        }
        app.PressKey(Key.Right);
        app.RunUntil(() => Pages(app).Count == 1 && Pages(app)[0].Find("Image")!.Image!.Texture != null);
        app.RunFrames(2);
        Assert.True(CardShown(app));
        Assert.Equal(beside ? (-column / 2, sideWith) : (0, sideWith), Picture(app));
        app.Type("i");
        app.PressKey(Key.Escape);
        app.RunUntil(() => !app.Parts.Screen.Value.ViewOpen);
        OpenFirst(app);
        Assert.False(CardShown(app));
        Assert.Equal((0, sideWithout), Picture(app));
    }

    [Fact]
    public void A_tap_on_the_column_stays_on_it_and_the_info_control_brings_it_back()
    {
        string dir = TokenDetailsCardTests.StoreWithDetails(AppHarness.NewTempDirectory());
        using var app = new AppHarness(dir, 1600, 900, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count(c => c.Live != null) >= 3);
        OpenFirst(app);
        var card = app.Parts.TokenDetailsCard;
        app.Tap(card.Card!);
        app.RunFrames(2);
        Assert.Equal(GalleryView.Single, app.Parts.Screen.Value.Gallery);
        Assert.True(CardShown(app));
        app.Tap(card.InfoButton!);
        app.RunFrames(2);
        Assert.False(CardShown(app));
        app.Tap(card.InfoButton!);
        app.RunFrames(2);
        Assert.True(CardShown(app));
        Assert.Equal(-DesktopGeometry.DetailsWidth / 2, Picture(app).X, 1);
    }

    [Fact]
    public void The_wheel_over_the_column_scrolls_the_details_and_over_the_picture_steps_it()
    {
        string dir = TokenDetailsCardTests.StoreWithDetails(AppHarness.NewTempDirectory());
        using var app = new AppHarness(dir, 1000, 600, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count(c => c.Live != null) >= 3);
        OpenFirst(app);
        var card = app.Parts.TokenDetailsCard;
        var sic = app.Parts.SingleItemController;
        string first = sic.PagePath(0);
        void Wheel(Element over, float notches)
        {
            var at = app.ScreenPoint(over);
            app.Platform.Enqueue(i =>
            {
                i.MousePosition = at;
                i.Wheel = notches;
            });
            app.RunFrames(3);
        }

        // The long story does not fit: towards the user shows later rows, away brings the first back.
        Wheel(card.Card!, -1);
        Assert.Equal(3, card.FirstRow);
        Assert.Equal(first, sic.PagePath(0));
        Wheel(card.Card!, 1);
        Assert.Equal(0, card.FirstRow);
        Wheel(card.Card!, -0.5f);
        Assert.Equal(first, sic.PagePath(0));

        // The first picture comes last in the grid's order: away from the user is the one before it.
        Wheel(sic.SpawnedObjects[0].Find("Image")!, 1);
        app.RunUntil(() => sic.PageCount == 1 && sic.PagePath(0) != first, 300, "the next picture");
        Assert.True(card.ShownTexts().Any());
    }
}
