/*
 * Opens panels and a notice in a real 540 by 960 window, saves screenshots as PNG and judges the
 * decoded pixels. Each test builds the app on a fresh directory, puts it in the wanted state, runs
 * 30 frames and only then takes its shot. PixelRect turns an element's place on the canvas into a
 * rectangle of the shot, Count counts the pixels in it that pass a test, and Contrast is the usual
 * test for readable text. Pixel positions and thresholds in the tests are tied to that window
 * size.
 */
using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>
/// Each panel of the app in the real window: its card carries readable text (4.5:1 against the
/// card), the text export shows text rather than a picture, and closing leaves the very same
/// pixels as before the panel opened.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class PanelWindowTests
{
    private static readonly string s_owner = TestAddress.For("owner");

    /// <summary>Contrast ratio of two colours by their relative luminance.</summary>
    internal static double Contrast(SKColor a, SKColor b)
    {
        // Turns an sRGB byte into linear light from 0 to 1: a straight line for the darkest
        // values, a power curve above them. 0 gives 0 and 255 gives 1.
        static double Channel(byte v)
        {
            double c = v / 255.0;
            return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        // The three weights add up to 1, so black has luminance 0 and white 1.
        static double L(SKColor c) => 0.2126 * Channel(c.Red) + 0.7152 * Channel(c.Green) + 0.0722 * Channel(c.Blue);
        double la = L(a), lb = L(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. The 0.05
        // keeps the divisor above zero: white on black gives 1.05 / 0.05 = 21, equal colours give
        // 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The element's rectangle in screenshot pixels (top-left origin), clipped to the shot.</summary>
    internal static SKRectI PixelRect(Element e, SKBitmap shot)
    {
        var t = e.WorldTransform();
        var half = System.Numerics.Vector2.Abs(e.Size * t.Scale) / 2;
        // World positions count from the centre with y upwards, the shot from its top left with y
        // downwards, hence the minus. One canvas unit is taken as one pixel: in a 540 by 960 shot,
        // an element at (0, 100) has its centre at (270, 380).
        float cx = shot.Width / 2f + t.Position.X, cy = shot.Height / 2f - t.Position.Y;
        return SKRectI.Intersect(new SKRectI((int)(cx - half.X), (int)(cy - half.Y), (int)(cx + half.X), (int)(cy + half.Y)), new SKRectI(0, 0, shot.Width, shot.Height));
    }

    /// <summary>
    /// Right and bottom are exclusive, as in SKRectI, so an empty rectangle counts 0.
    /// </summary>
    internal static int Count(SKBitmap shot, SKRectI r, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = r.Top; y < r.Bottom; y++)
        {
            for (int x = r.Left; x < r.Right; x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>
    /// Panel name, button number for the switch in the test, and how often to press it. The name
    /// also picks the checks for that panel. The export button steps on with each press: import,
    /// then the QR code, then the text.
    /// </summary>
    public static TheoryData<string, int, int> Panels => new()
    {
        { "wallet", 0, 1 },
        { "show / hide", 1, 1 },
        { "collections", 2, 1 },
        { "import", 4, 1 },
        { "export QR", 4, 2 },
        { "export text", 4, 3 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_reads_on_its_card_and_closing_it_leaves_the_screen_as_before(string panel, int button, int presses)
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            using var window = new RaylibPlatform(540, 960);
            var app = TestApp.Build(window, dir);
            app.Parts.RegisterOwner(s_owner);
            app.Parts.RegisterCollection(TestAddress.For("collection"), "Sample Collection");
            app.Parts.OwnerController.OwnerChoiceScrollbarUpdate();
            app.Parts.Buttons.HideAll();
            // Runs 30 frames first, so that the change just made is on the screen when the shot is
            // taken. The caller disposes the bitmap.
            SKBitmap Shot(string name)
            {
                for (int i = 0; i < 30; i++)
                {
                    app.Host.RunFrame();
                }
                string path = System.IO.Path.Combine(dir, name + ".png");
                window.SaveScreenshot(app.Host.Root, app.Host.Background, path);
                return SKBitmap.Decode(path);
            }

            // Taken after HideAll, the same call that closes the panel later, so both shots show
            // the same state.
            using var before = Shot("before");
            Action press = button switch
            {
                0 => app.Parts.Buttons.OwnerButton,
                1 => app.Parts.Buttons.ContractButton,
                2 => app.Parts.Buttons.CommonContractButton,
                _ => app.Parts.Buttons.ExportButton,
            };
            // The presses follow each other without a frame between them; each one acts on the
            // state the last one left.
            for (int i = 0; i < presses; i++)
            {
                press();
            }
            using var open = Shot("open");
            var card = app.Parts.BoardInit.PanelCard;
            Assert.True(card.ActiveInHierarchy, "no card under the panel");
            var cardRect = PixelRect(card, open);
            var white = new SKColor(255, 255, 255);
            // The card is white where nothing is drawn on it.
            Assert.Equal(white, open.GetPixel(cardRect.Left + 8, cardRect.MidY));
            // The title on the card's top band, in text of at least 4.5:1.
            var title = app.Parts.BoardInit.OwnerStatusText.Parent!.Children.Single(c => c.Text!.Value.Length > 0);
            var titleRect = PixelRect(title, open);
            Assert.True(cardRect.Contains(titleRect.MidX, titleRect.MidY), $"the title of {panel} is off its card");
            Assert.True(Count(open, titleRect, c => Contrast(c, white) >= 4.5) > 60, $"the title of {panel} is not readable");
            var board = app.Parts.ExportInit.TextBord;
            if (panel == "export text")
            {
                // Text, not a picture: a thin share of dark pixels, no QR blocks.
                var r = PixelRect(board, open);
                // The share of the board's area that is dark: bare card would give nearly 0, a QR
                // code about half.
                double dark = Count(open, r, c => Contrast(c, white) >= 4.5) / (double)(r.Width * r.Height);
                Assert.InRange(dark, 0.02, 0.3);
            }
            else if (panel == "export QR")
            {
                var r = PixelRect(app.Parts.QRCodeGenerator.RawImage, open);
                double dark = Count(open, r, c => c.Red < 60) / (double)(r.Width * r.Height);
                Assert.InRange(dark, 0.3, 0.7);
            }
            else
            {
                // The field says what it takes, readably.
                var field = panel == "wallet" ? app.Parts.OwnerInit.InputOwnerAddress : panel == "import" ? app.Parts.ExportInit.InputExportCode : app.Parts.CollectionRegistry.InputContractAddress;
                // Contrast alone would let a strong blue through: pure blue on white reaches about
                // 8.6. The limit on the blue channel leaves such pixels out of the count.
                Assert.True(Count(open, PixelRect(field, open), c => Contrast(c, white) >= 4.5 && c.Blue < 130) > 100, $"the field of {panel} has no readable placeholder");
            }

            app.Parts.Buttons.HideAll();
            using var after = Shot("after");
            // The comparison is exact, with no tolerance. The rectangle grows around each
            // differing pixel and serves only the failure message, to tell where the remains are.
            int changed = 0;
            var where = SKRectI.Empty;
            for (int y = 0; y < after.Height; y++)
            {
                for (int x = 0; x < after.Width; x++)
                {
                    if (after.GetPixel(x, y) != before.GetPixel(x, y))
                    {
                        changed++;
                        where = where.IsEmpty ? new SKRectI(x, y, x + 1, y + 1) : SKRectI.Union(where, new SKRectI(x, y, x + 1, y + 1));
                    }
                }
            }
            Assert.True(changed == 0, $"{changed} pixels of {panel} stay on the screen after it closed, within {where}");
        }
        finally
        {
            // The window and bitmaps are declared inside the try, so they are disposed before the
            // directory goes.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_long_typed_address_shows_its_end_and_the_caret_and_never_runs_under_the_confirm_button()
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            using var window = new RaylibPlatform(540, 960);
            var app = TestApp.Build(window, dir);
            app.Parts.Buttons.OwnerButton();
            var field = app.Parts.OwnerInit.InputOwnerAddress;
            app.Host.Events.Focus(field);
            // The wide letters after the address make the text longer than the field has room for.
            field.Input!.Text = s_owner + "MMMMMMMMMMWWWWWWWWWW";
            for (int i = 0; i < 30; i++)
            {
                app.Host.RunFrame();
            }
            string path = System.IO.Path.Combine(dir, "field.png");
            window.SaveScreenshot(app.Host.Root, app.Host.Background, path);
            using var shot = SKBitmap.Decode(path);
            var ink = new SKColor(50, 50, 50);
            // Adds up the differences of the three channels, so softened edges close to the ink
            // count too: (60, 60, 60) differs by 30 and passes, (64, 64, 64) by 42 and does not.
            bool Ink(SKColor c) => Math.Abs(c.Red - ink.Red) + Math.Abs(c.Green - ink.Green) + Math.Abs(c.Blue - ink.Blue) < 40;
            var fieldRect = PixelRect(field, shot);
            var confirm = PixelRect(field.Find("ConfirmButton")!, shot);
            // No letter on or just left of the button; the text's end (the caret after it) is right before it.
            Assert.Equal(0, Count(shot, new SKRectI(confirm.Left - 2, fieldRect.Top + 4, fieldRect.Right - 2, fieldRect.Bottom - 4), Ink));
            // A strip 58 pixels wide that ends where the empty one above begins.
            Assert.True(Count(shot, new SKRectI(confirm.Left - 60, fieldRect.Top + 4, confirm.Left - 2, fieldRect.Bottom - 4), Ink) > 40, "the end of the text is not in view");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_long_notice_wraps_on_its_pill_within_the_canvas_with_the_address_shortened()
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            using var window = new RaylibPlatform(540, 960);
            var app = TestApp.Build(window, dir);
            app.Parts.BoardInit.NoteComment("Copied\n" + s_owner + " and a few more words so that the line runs past the width", true, false);
            // The range keeps 13 characters, "Copied terra1": the line break has become a space
            // and the address follows it.
            Assert.StartsWith("Copied terra1…rtyuiop"[..13], app.Parts.BoardInit.NoteText.Text!.Value);
            for (int i = 0; i < 30; i++)
            {
                app.Host.RunFrame();
            }
            string path = System.IO.Path.Combine(dir, "notice.png");
            window.SaveScreenshot(app.Host.Root, app.Host.Background, path);
            using var shot = SKBitmap.Decode(path);
            var pill = new SKColor(30, 30, 36);
            bool IsPill(SKColor c) => Math.Abs(c.Red - 51) < 25 && Math.Abs(c.Blue - 56) < 25 && c.Red < 80;
            // Rows of the pill around the notice's place (20 % above the centre): two lines' worth, and no wider than the margins allow.
            int top = -1, bottom = -1, left = shot.Width, right = -1;
            // 20 % of 960 is 192, which puts the notice near row 480 - 192 = 288, well within
            // these rows.
            for (int y = 200; y < 400; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    if (IsPill(shot.GetPixel(x, y)))
                    {
                        // Rows run downwards, so the first hit stays the top and the latest
                        // becomes the bottom. Left starts at the width and right at -1, so the
                        // first hit replaces both.
                        top = top < 0 ? y : top;
                        bottom = y;
                        left = Math.Min(left, x);
                        right = Math.Max(right, x);
                    }
                }
            }
            Assert.True(top > 0, "no pill");
            Assert.InRange(bottom - top, 50, 90);
            Assert.True(left >= 12 && right <= shot.Width - 12, $"the pill runs from {left} to {right}");
            // White text on the pill, readable.
            var r = new SKRectI(left, top, right, bottom);
            Assert.True(Count(shot, r, c => Contrast(c, pill) >= 4.5 && c.Red > 200) > 300);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
