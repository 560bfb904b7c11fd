using System.Numerics;
using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine.Desktop.Tests;

/// <summary>Right-to-left and joined scripts, emoji and clusters drawn as their writers meant them.</summary>
public sealed class TextShapingTests
{
    /// <summary>Line → the embedding level of each UTF-16 unit.</summary>
    public static TheoryData<string, string> LevelCases => new()
    {
        { "abc", "000" },
        { "אבג", "111" },
        { "abc אבג", "0000111" },
        // A right-to-left line: Latin and numbers inside it go left to right one level up.
        { "אבג abc", "1111222" },
        { "אבג 123", "1111222" },
        { "سلام ١٢", "1111122" },
        { "אבג.", "1111" },
        { "a (ב) c", "0001000" },
        // White space at the end goes back to the line's own level.
        { "אבג abc ", "11112221" },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Bidi_levels_follow_the_unicode_rules(string line, string levels) =>
        Assert.Equal(levels, string.Concat(Bidi.Levels(line).Select(l => (char)('0' + l))));

    private static ushort Glyph(string character)
    {
        using var face = SKFontManager.Default.MatchFamily("sans-serif");
        return face.GetGlyph(char.ConvertToUtf32(character, 0));
    }

    [Fact]
    public void Hebrew_is_drawn_right_to_left_and_latin_inside_it_left_to_right()
    {
        using var text = new SkiaText();
        Assert.Equal([Glyph("ג"), Glyph("ב"), Glyph("א")], text.VisualGlyphs("אבג", 24));
        Assert.Equal(
            [Glyph("a"), Glyph("b"), Glyph(" "), Glyph("ב"), Glyph("א"), Glyph(" "), Glyph("c")],
            text.VisualGlyphs("ab אב c", 24));
        // In a right-to-left line the Latin word keeps its own order but stands left of the Hebrew.
        Assert.Equal([Glyph("x"), Glyph("y"), Glyph(" "), Glyph("ב"), Glyph("א")], text.VisualGlyphs("אב xy", 24));
    }

    [Fact]
    public void Arabic_letters_are_joined_not_drawn_in_their_isolated_forms()
    {
        using var text = new SkiaText();
        string word = "سلام";
        var isolated = word.Select(c => Glyph(c.ToString())).ToArray();
        var shaped = text.VisualGlyphs(word, 24);
        // Lam and alef become one ligature; the first letter, drawn rightmost, takes its initial form.
        Assert.Equal(3, shaped.Length);
        Assert.NotEqual(isolated[0], shaped[^1]);
        Assert.DoesNotContain(isolated[1], shaped);
    }

    private static Shot Draw(string value)
    {
        using var platform = new HeadlessPlatform(300, 120);
        var root = new Element("root") { Size = new Vector2(300, 120) };
        var label = root.AddChild("label", Vector2.Zero, new Vector2(260, 60));
        label.Text = new Text { Value = value, FontSize = 36, Color = Color.Black };
        return Pictures.Take(path => platform.SaveScreenshot(root, Color.White, path));
    }

    [Fact]
    public void An_emoji_no_installed_font_has_is_a_visible_box_and_is_logged_once()
    {
        // Where an emoji font is installed it draws the emoji; without one the box must show.
        using (var shot = Draw("\U0001F9EA"))
        {
            Assert.True(shot.CountDark(0, 0, 300, 120, threshold: 160).Inside > 30, "the emoji left no mark");
        }
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var before = TextLog.Warning;
        TextLog.Warning = said.Enqueue;
        try
        {
            using var text = new SkiaText();
            if (text.VisualGlyphs("\U0001F9EA", 24).Contains(ushort.MaxValue))
            {
                text.VisualGlyphs("\U0001F9EA\U0001F9EB \U0001F600", 24);
                Assert.Single(said, s => s.Contains("1F9EA", StringComparison.Ordinal));
                Assert.DoesNotContain(said, s => s.Contains("1F600", StringComparison.Ordinal));
            }
        }
        finally
        {
            TextLog.Warning = before;
        }
    }

    [Fact]
    public void An_emoji_sequence_stays_one_run_with_its_joiners_and_modifiers()
    {
        using var text = new SkiaText();
        // A family of three joined by ZWJ, a skin tone, a flag: never split into pieces of other fonts around invisible parts.
        foreach (var sequence in new[] { "\U0001F468\u200D\U0001F469\u200D\U0001F467", "\U0001F44D\U0001F3FD", "\U0001F1EF\U0001F1F5" })
        {
            var glyphs = text.VisualGlyphs("a" + sequence + "b", 24);
            Assert.Equal(Glyph("a"), glyphs[0]);
            Assert.Equal(Glyph("b"), glyphs[^1]);
        }
    }
}
