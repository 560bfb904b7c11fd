/*
 * Draws labels and input fields through the headless renderer and judges them by where their ink
 * falls, with some room, since the exact glyph pixels depend on the installed fonts. Plain labels
 * go through Headless; the focus tests build a Host and save several pictures from one platform,
 * so that only focus, caret or selection differs between them. Shot counts or bounds the ink, and
 * Notdef tells a drawn glyph from the font's missing-glyph box.
 */
using System.Numerics;
using SkiaSharp;
using Vitrine.Engine;
using static Vitrine.Desktop.Tests.Pictures;

namespace Vitrine.Desktop.Tests;

/// <summary>Text drawn by the headless renderer: 300 × 120 canvas, the label's rectangle is pixels (50, 35)–(250, 85).</summary>
public sealed class TextRenderingTests
{
    /// <summary>
    /// The canvas centre is (150, 60) and the label is 200 × 50, hence 150 ± 100 across and 60 ± 25
    /// down.
    /// </summary>
    private const int Left = 50, Top = 35, Right = 250, Bottom = 85;

    [Fact]
    public void TextInksOnlyItsRectangle()
    {
        var root = Root(300, 120);
        Label(root, "label", 0, 0, 200, 50, "…・Aa");
        using var shot = Headless(root);

        var (inside, outside) = shot.CountDark(Left, Top, Right, Bottom);
        // Without this lower bound an empty picture would pass the check for ink outside.
        Assert.True(inside > 40, $"only {inside} dark pixels inside the label");
        Assert.Equal(0, outside);
    }

    [Theory]
    [InlineData("・")]
    [InlineData("…")]
    [InlineData("漢字")]
    public void CharactersOfOtherFontsAreDrawn(string text)
    {
        var root = Root(300, 120);
        Label(root, "label", 0, 0, 200, 50, text);
        using var shot = Headless(root);

        Assert.True(shot.CountDark(Left, Top, Right, Bottom).Inside > 0, $"nothing drawn for \"{text}\"");
        // Ink alone would pass a row of empty boxes: each character must be a glyph, not the font's box.
        foreach (var rune in text.EnumerateRunes())
        {
            // Each character gets a picture of its own because Notdef compares the bounds and
            // shape of all the ink in a shot.
            var single = Root(300, 120);
            Label(single, "label", 0, 0, 200, 50, rune.ToString());
            using var glyph = Headless(single);
            Assert.False(Notdef.Looks(glyph), $"\"{rune}\" is drawn as the missing-glyph box");
        }
    }

    /// <summary>
    /// Guards the detector that the test above leans on: it must flag the box and must not flag
    /// real glyphs. The dot is a telling case, as ink is stretched to the same grid whatever its
    /// size.
    /// </summary>
    [Theory]
    [InlineData("\u0378", true)]
    [InlineData("\U000E0FFF", true)]
    [InlineData("A", false)]
    [InlineData("g", false)]
    [InlineData("\u00B7", false)]
    public void TheBoxDetectorFlagsAMissingGlyph(string text, bool missing)
    {
        // Drawn straight with the primary font, which, unlike the renderer, shows its box for a lacking character.
        using var shot = Notdef.DrawWithPrimaryFont(text);
        Assert.Equal(missing, Notdef.Looks(shot));
    }

    [Fact]
    public void CharactersNoFontHasDoNotStopDrawing()
    {
        var root = Root(300, 120);
        // Unassigned code points, a noncharacter and a lone surrogate, around a plain letter.
        Label(root, "label", 0, 0, 200, 50, "\u0378\U0005FFFE\uFFFF\uD800A\U000E0FFF");
        // Getting past this line shows that no exception stopped the drawing; the count below
        // shows that the letter survived among its neighbours.
        using var shot = Headless(root);

        Assert.True(shot.CountDark(Left, Top, Right, Bottom).Inside > 0, "the letter that has a font is missing");
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void TextIsAlignedWithinItsWidthAndCentredVertically(TextAlign align)
    {
        var root = Root(300, 120);
        Label(root, "label", 0, 0, 200, 50, "Aa", align: align);
        using var shot = Headless(root);

        // Ink is null for a blank picture, so a label that drew nothing fails here.
        var (left, top, right, bottom) = shot.Ink(SKColors.White)!.Value;
        switch (align)
        {
            case TextAlign.Left:
                // The few pixels allow for the blank margin a glyph may have beside its ink.
                Assert.InRange(left, Left, Left + 4);
                break;
            case TextAlign.Right:
                Assert.InRange(right, Right - 4, Right);
                break;
            default:
                Assert.InRange((left + right) / 2.0, 148, 152);
                break;
        }
        // The label's middle is row 60. "Aa" has no descender, so its ink need not sit exactly
        // there.
        Assert.InRange((top + bottom) / 2.0, 54, 66);
    }

    [Fact]
    public void LinesStackAroundTheCentre()
    {
        var root = Root(300, 120);
        // An H has unbroken vertical strokes, so a gap between inked rows can only lie between the
        // two lines.
        Label(root, "label", 0, 0, 200, 100, "H\nH");
        using var shot = Headless(root);

        var rows = Enumerable.Range(0, shot.Height).Where(y => Enumerable.Range(0, shot.Width).Any(x => shot[x, y].Red < 128)).ToList();
        // Counts the jumps between neighbouring inked rows: rows 40, 41, 42, 70, 71 would give
        // one, from 42 to 70.
        int gaps = rows.Zip(rows.Skip(1)).Count(p => p.Second - p.First > 1);
        Assert.Equal(1, gaps);
        Assert.InRange((rows[0] + rows[^1]) / 2.0, 56, 64);
    }

    [Fact]
    public void TextFollowsTheWorldScaleAndItsColour()
    {
        var direct = Root(300, 120);
        Label(direct, "label", 0, 0, 200, 50, "Ag", size: 40, color: Red);
        var scaled = Root(300, 120);
        var parent = scaled.AddChild("parent", Vector2.Zero, Vector2.Zero);
        // Doubling size 20 and a 100 × 25 rectangle gives the size 40 and 200 × 50 of the direct
        // label, so both pictures should match to within rounding.
        parent.LocalScale = new Vector3(2, 2, 1);
        Label(parent, "label", 0, 0, 100, 25, "Ag", size: 20, color: Red);
        using var a = Headless(direct);
        using var b = Headless(scaled);

        var inkA = a.Ink(SKColors.White)!.Value;
        var inkB = b.Ink(SKColors.White)!.Value;
        Assert.InRange(Math.Abs(inkA.Left - inkB.Left) + Math.Abs(inkA.Right - inkB.Right), 0, 3);
        Assert.InRange(Math.Abs(inkA.Top - inkB.Top) + Math.Abs(inkA.Bottom - inkB.Bottom), 0, 3);
        // Tinted, not black: solid red ink somewhere, and nothing darker than red anywhere.
        int middle = (inkA.Top + inkA.Bottom) / 2;
        Assert.Contains(Enumerable.Range(inkA.Left, inkA.Right - inkA.Left), x => a[x, middle] is { Red: > 200, Green: < 60, Blue: < 60 });
        // The rectangle is the whole canvas. Red has a mean of 85 and its edges blend towards
        // white, so at a threshold of 60 only something darker than the tint would count.
        Assert.Equal(0, a.CountDark(0, 0, 300, 120, threshold: 60).Inside);
    }

    [Fact]
    public void FieldShowsPlaceholderWhenEmptyAndClipsLongText()
    {
        var root = Root(300, 120);
        var empty = root.AddChild("empty", new Vector2(0, 30), new Vector2(200, 40));
        empty.Input = new InputField { Placeholder = "terra1…", PlaceholderColor = Red, FontSize = 22 };
        var full = root.AddChild("full", new Vector2(0, -30), new Vector2(150, 40));
        // Forty capitals at this size are far wider than the 150 pixel field, so clipping has to
        // happen.
        full.Input = new InputField { Text = new string('W', 40), FontSize = 22, TextColor = Color.Black };
        using var shot = Headless(root);

        // Empty field (pixels 50..250 × 10..50): red placeholder, starting near the left edge.
        var ink = shot.Ink(SKColors.White)!.Value;
        // The bounds cover both fields, but the full one starts at 75, so the leftmost ink belongs
        // to the placeholder.
        Assert.InRange(ink.Left, 51, 62);
        // Row 30 is the middle of the empty field.
        Assert.Contains(Enumerable.Range(50, 200), x => shot[x, 30] is { Red: > 200, Green: < 80 });
        // Full field (pixels 75..225 × 70..110): black text kept inside the field.
        var (inside, outside) = shot.CountDark(75, 70, 225, 110, threshold: 60);
        Assert.True(inside > 100, $"only {inside} dark pixels in the field");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void FocusedFieldShowsCaretAndTheEndOfItsText()
    {
        // Two fields in 300 × 120: pixels 50..250 × 10..50 (empty) and 50..250 × 70..110 (long text).
        using var platform = new HeadlessPlatform(300, 120);
        var host = new Host(platform, new FixedClock());
        var empty = host.Root.AddChild("empty", new Vector2(0, 30), new Vector2(200, 40));
        empty.Input = new InputField { Placeholder = "terra1…", PlaceholderColor = Red, FontSize = 22 };
        var full = host.Root.AddChild("full", new Vector2(0, -30), new Vector2(200, 40));
        // Dots sit on the baseline; only the capitals at the end reach the upper half of the line.
        full.Input = new InputField { Text = new string('.', 60) + "WWW", FontSize = 22 };

        // The right half of the long field, from just below its top edge to just above its middle
        // at row 90: the dots stay below it, so ink here means the capitals are in view.
        int UpperRightInk(Shot shot) => shot.CountDark(150, 72, 250, 88, threshold: 60).Inside;
        // The left end of the empty field. The placeholder starts here too, but its red is too
        // light for this threshold, which leaves the caret.
        int CaretInk(Shot shot) => shot.CountDark(50, 10, 70, 50, threshold: 60).Inside;

        using (var before = Take(path => platform.SaveScreenshot(host.Root, Color.White, path)))
        {
            // The picture without focus sets the baseline: no caret, and the long text shown from
            // its start, with the capitals out of view.
            Assert.Equal(0, CaretInk(before));
            Assert.Equal(0, UpperRightInk(before));
        }
        host.Events.Focus(empty);
        using (var caret = Take(path => platform.SaveScreenshot(host.Root, Color.White, path)))
        {
            Assert.True(CaretInk(caret) > 10, "no caret in the focused empty field");
        }
        host.Events.Focus(full);
        using (var end = Take(path => platform.SaveScreenshot(host.Root, Color.White, path)))
        {
            Assert.True(UpperRightInk(end) > 20, "the end of the text is not shown while typing");
            Assert.Equal(0, end.CountDark(0, 0, 300, 120).Outside);
        }
    }

    [Fact]
    public void A_focused_field_draws_its_caret_where_it_stands_and_a_band_behind_the_selection()
    {
        // One field, pixels 50..250 × 10..50; the text starts with spaces, which leave no ink.
        using var platform = new HeadlessPlatform(300, 60);
        var host = new Host(platform, new FixedClock());
        var element = host.Root.AddChild("field", Vector2.Zero, new Vector2(200, 40));
        var field = new InputField { FontSize = 22, Text = "    WWWW" };
        element.Input = field;
        host.Events.Focus(element);

        // Counts pixels clearly bluer than red in the field's rows. White, black and grey have
        // equal channels and never count, so this finds the selection band and not the text.
        static int Blue(Shot s, int from, int to)
        {
            int n = 0;
            for (int y = 10; y < 50; y++)
            {
                for (int x = from; x < to; x++)
                {
                    var c = s[x, y];
                    n += c.Blue > c.Red + 40 ? 1 : 0;
                }
            }
            return n;
        }
        // The first 14 columns of the field, where the leading spaces leave only the caret to be
        // seen.
        int StartInk(Shot s) => s.CountDark(50, 10, 64, 50, threshold: 60).Inside;

        // Puts the caret before the first space, away from the letters' ink.
        field.MoveCaret(0);
        using (var home = Take(path => platform.SaveScreenshot(host.Root, Color.White, path)))
        {
            Assert.True(StartInk(home) > 8, "no caret at the start");
            Assert.Equal(0, Blue(home, 0, 300));
        }
        // Characters 4 to 8 are the four letters after the four spaces, so the band must stay
        // clear of the first columns, and the caret must have left them too.
        field.Select(4, 8);
        using (var selected = Take(path => platform.SaveScreenshot(host.Root, Color.White, path)))
        {
            Assert.Equal(0, StartInk(selected));
            Assert.Equal(0, Blue(selected, 0, 64));
            Assert.True(Blue(selected, 64, 250) > 100, "no band behind the selected letters");
        }
    }
}
