/*
 * Shows the details of a seeded token in a real window and checks the saved screenshot at places
 * worked out from the app's own elements. The narrow window needs a click on the info button to
 * bring up the card; in the wide one the details stand beside the picture without it.
 * OpenFirstPicture brings both tests to the single view with its picture loaded. Texts and
 * positions are collected while the window is open, and pixels are examined after it has closed.
 */
using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Tests.Gallery;

namespace Vitrine.Tests.Desktop;

/// <summary>The token details card drawn in the real Raylib window (under Xvfb when there is no display).</summary>
[Collection(AppCollection.Name)]
public sealed class DetailsCardWindowTests
{
    [Fact]
    public void The_card_shows_its_texts_on_white_over_the_lower_part_of_the_picture()
    {
        string dir = TokenDetailsCardTests.StoreWithDetails(AppHarness.NewTempDirectory());
        string shotPath = System.IO.Path.Combine(dir, "card.png");
        var rows = new List<(string Text, int Y)>();
        (int Left, int Top, int Right, int Bottom) card;
        try
        {
            using (var window = new RaylibPlatform(540, 960))
            {
                var app = OpenFirstPicture(window, dir);
                app.Host.RunFrame();
                // The click is raised in code, without the mouse; the frames after it let the card
                // appear and take its place.
                app.Parts.TokenDetailsCard.InfoButton!.Button!.PerformClick();
                for (int i = 0; i < 5; i++)
                {
                    app.Host.RunFrame();
                }
                var e = app.Parts.TokenDetailsCard.Card!;
                var at = e.WorldTransform().Position;
                // Converts from the canvas, whose origin is the centre with y upwards, to
                // screenshot pixels. A card 200 high centred at y = -300 runs from row 480 + 300 -
                // 100 = 680 to row 880.
                card = ((int)(270 + at.X - e.Size.X / 2), (int)(480 - at.Y - e.Size.Y / 2), (int)(270 + at.X + e.Size.X / 2), (int)(480 - at.Y + e.Size.Y / 2));
                foreach (var name in new[] { "Name", "Collection", "TokenId" })
                {
                    var t = e.FindDeep(name)!;
                    // This is the row of the text's centre, so the search below looks the same
                    // distance above and below it.
                    rows.Add((t.Text!.Value, (int)(480 - t.WorldTransform().Position.Y)));
                }
                window.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
            }
            Assert.Equal(["Lantern One", "Paper Lanterns", "Token ID 101"], rows.Select(r => r.Text));
            using var shot = SKBitmap.Decode(shotPath);
            // The card lies over the lower part of the picture (300 × 300 shown 540 wide, centred).
            Assert.True(card.Top < 480 + 270 && card.Bottom > 480, $"card {card}");
            // Near the right edge and 40 rows below the card's middle, away from the rows of text
            // at the left.
            Assert.Equal(new SKColor(255, 255, 255), shot.GetPixel(card.Right - 30, (card.Top + card.Bottom) / 2 + 40));
            // Each line of text leaves dark pixels on the white card, in its own row, at the left.
            foreach (var (text, y) in rows)
            {
                // The strip is 210 × 17 = 3570 pixels, of which more than 40 must be dark: enough
                // to prove that something was drawn, without depending on the exact shapes of the
                // letters.
                int dark = 0;
                for (int x = card.Left + 10; x < card.Left + 220; x++)
                {
                    for (int dy = -8; dy <= 8; dy++)
                    {
                        var c = shot.GetPixel(x, y + dy);
                        dark += c.Red < 140 && c.Green < 140 && c.Blue < 140 ? 1 : 0;
                    }
                }
                Assert.True(dark > 40, $"\"{text}\" left only {dark} dark pixels at y = {y}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void In_a_wide_window_the_details_are_a_white_column_beside_the_picture_which_is_centred_in_the_rest()
    {
        string dir = TokenDetailsCardTests.StoreWithDetails(AppHarness.NewTempDirectory());
        string shotPath = System.IO.Path.Combine(dir, "column.png");
        const int W = 1200, H = 800;
        var rows = new List<(string Text, int X, int Y)>();
        try
        {
            using (var window = new RaylibPlatform(W, H))
            {
                var app = OpenFirstPicture(window, dir);
                for (int i = 0; i < 5; i++)
                {
                    app.Host.RunFrame();
                }
                var card = app.Parts.TokenDetailsCard.Card!;
                foreach (var name in new[] { "Name", "Collection", "TokenId" })
                {
                    var t = card.FindDeep(name)!;
                    var at = t.WorldTransform().Position;
                    // Here x is the text's left edge, not its centre, because the search for dark
                    // pixels starts there and the edge itself must lie inside the column.
                    rows.Add((t.Text!.Value, (int)(W / 2 + at.X - t.Size.X / 2), (int)(H / 2 - at.Y)));
                }
                window.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
            }
            Assert.Equal(["Lantern One", "Paper Lanterns", "Token ID 101"], rows.Select(r => r.Text));
            using var shot = SKBitmap.Decode(shotPath);
            // The column takes the right end of the window, so the picture has the 840 pixels from
            // 0 to here.
            int columnLeft = W - (int)DesktopGeometry.DetailsWidth;
            // The picture (300 × 300, shown 800 high) is centred in the 840 pixels left of the column.
            var picture = new SKColor(60, 90, 40);
            // The picture, 800 wide in 840, covers x from 20 to 820. The points 40, 420 and 800
            // lie inside it, while 10 and 830, checked below, fall in the gaps on either side.
            foreach (var x in new[] { 40, columnLeft / 2, columnLeft - 40 })
            {
                Assert.Equal(picture, shot.GetPixel(x, H / 2));
            }
            Assert.NotEqual(picture, shot.GetPixel(10, H / 2));
            Assert.NotEqual(picture, shot.GetPixel(columnLeft - 10, H / 2));
            // The column is white from top to bottom, its texts dark on it.
            foreach (var y in new[] { 5, H / 2, H - 5 })
            {
                Assert.Equal(new SKColor(255, 255, 255), shot.GetPixel(W - 12, y));
                // Three pixels inside the column's left edge, which pins down where it starts as
                // well as its colour.
                Assert.Equal(new SKColor(255, 255, 255), shot.GetPixel(columnLeft + 3, y));
            }
            foreach (var (text, left, y) in rows)
            {
                Assert.InRange(left, columnLeft, W);
                int dark = 0;
                for (int x = left; x < left + 150; x++)
                {
                    for (int dy = -6; dy <= 6; dy++)
                    {
                        var c = shot.GetPixel(x, y + dy);
                        dark += c.Red < 140 && c.Green < 140 && c.Blue < 140 ? 1 : 0;
                    }
                }
                Assert.True(dark > 30, $"\"{text}\" left only {dark} dark pixels at y = {y}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The app in the window, its grid shown, then the single view of picture 0 with its picture loaded.</summary>
    private static VitrineApp OpenFirstPicture(RaylibPlatform window, string dir)
    {
        var app = TestApp.Build(window, dir);
        // Cells get their live element over several frames. The wait ends at three, and the
        // assertion after it tells a filled grid from a loop that ran out.
        for (int i = 0; i < 600 && app.Parts.GridInit.SpawnedObjects.Count(c => c.Live != null) < 3; i++)
        {
            app.Host.RunFrame();
        }
        Assert.True(app.Parts.GridInit.SpawnedObjects.Count(c => c.Live != null) >= 3, "the grid never showed its cells");
        // The slash keeps names such as "10.png" from matching, and Single throws unless exactly
        // one cell fits. Live is taken as present, so that cell must be among those already shown.
        app.Parts.GridInit.SpawnedObjects.Single(c => c.Path.EndsWith("/0.png", StringComparison.Ordinal)).Live!.Button!.PerformClick();
        var pages = app.Parts.SingleItemController.SpawnedObjects;
        // The page can appear before its picture is loaded, so the texture is waited for too;
        // without it the pixel checks would see an empty view.
        for (int i = 0; i < 600 && !(pages.Count == 1 && pages[0].Find("Image")!.Image!.Texture != null); i++)
        {
            app.Host.RunFrame();
        }
        Assert.True(pages.Count == 1 && pages[0].Find("Image")!.Image!.Texture != null, "the single view never showed its picture");
        return app;
    }
}
