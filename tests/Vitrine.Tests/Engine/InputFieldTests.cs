using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Engine;

public sealed class InputFieldTests
{
    // With no fonts the platform measures half a font size per char: 10 units here, after a 7-unit margin.
    private const float FontSize = 20, Width = 400, CharWidth = 10, Margin = 7;

    private sealed class Bench
    {
        public Bench(string text = "", int limit = 0)
        {
            Platform = new NullPlatform(600, 400);
            Host = new Host(Platform, new FixedClock());
            Host.Boot();
            Element = Host.Root.AddChild("field", Vector2.Zero, new Vector2(Width, 40));
            Field = new InputField { FontSize = FontSize, CharacterLimit = limit, Text = text };
            Field.UserEdited += t => Edits.Add(t);
            Element.Input = Field;
            Host.Events.Focus(Element);
        }

        public NullPlatform Platform { get; }

        public Host Host { get; }

        public Element Element { get; }

        public InputField Field { get; }

        public List<string> Edits { get; } = new();

        public void Frame(Action<InputState> input)
        {
            Platform.Enqueue(input);
            Host.RunFrame();
        }

        /// <summary>Screen point of the boundary before char <paramref name="index"/>, as drawn unscrolled.</summary>
        public Vector2 AtChar(float index) => new Vector2(300 - Width / 2 + Margin + index * CharWidth, 200);

        public void Press(Vector2 at, bool shift = false) => Frame(i => (i.MousePosition, i.PrimaryDown, i.PrimaryPressed, i.Shift) = (at, true, true, shift));

        public void DragTo(Vector2 at) => Frame(i => i.MousePosition = at);

        public void Release(Vector2 at) => Frame(i => (i.MousePosition, i.PrimaryDown, i.PrimaryReleased, i.Shift) = (at, false, true, false));
    }

    /// <summary>Runs one step of an edit script: a key (Shift+ for a held Shift), or 'text' typed.</summary>
    private static void Step(Bench b, string step)
    {
        if (step.StartsWith('\''))
        {
            b.Frame(i => i.TypedText = step.Trim('\''));
            return;
        }
        bool shift = step.StartsWith("Shift+", StringComparison.Ordinal);
        var key = Enum.Parse<Key>(shift ? step["Shift+".Length..] : step);
        b.Frame(i =>
        {
            i.Shift = shift;
            i.KeysPressed.Add(key);
        });
    }

    public static TheoryData<string, string, string?, int, string, int, int, int, string?> Edits => new()
    {
        // text, steps, clipboard before, character limit; text, caret, selection start, selection length, clipboard after
        { "abc", "Left Left Backspace", null, 0, "bc", 0, 0, 0, null },
        { "abc", "Home Delete", null, 0, "bc", 0, 0, 0, null },
        { "abc", "Home Right 'X'", null, 0, "aXbc", 2, 2, 0, null },
        { "abc", "End Delete Right 'd'", null, 0, "abcd", 4, 4, 0, null },
        { "abc", "Home Shift+Right Shift+Right 'X'", null, 0, "Xc", 1, 1, 0, null },
        { "abcd", "Left Shift+Home", null, 0, "abcd", 0, 0, 3, null },
        { "abcd", "Left Shift+Home Delete", null, 0, "d", 0, 0, 0, null },
        { "abcd", "Home Shift+End Shift+Left", null, 0, "abcd", 3, 0, 3, null },
        // An arrow without Shift ends the selection at its side.
        { "abcd", "Home Shift+Right Shift+Right Left", null, 0, "abcd", 0, 0, 0, null },
        { "abcd", "Home Shift+Right Shift+Right Right", null, 0, "abcd", 2, 2, 0, null },
        { "abc", "SelectAll", null, 0, "abc", 3, 0, 3, null },
        { "abc", "SelectAll Cut", "old", 0, "", 0, 0, 0, "abc" },
        { "abc", "Shift+Left Shift+Left Copy End '!'", null, 0, "abc!", 4, 4, 0, "bc" },
        // Copy and Cut with nothing selected leave the clipboard as it was.
        { "abc", "Copy Cut", "old", 0, "abc", 3, 3, 0, "old" },
        // A paste is trimmed of spaces and line breaks around it, lines inside are joined, and it replaces the selection.
        { "", "Paste", "  terra1xyz\r\n", 0, "terra1xyz", 9, 9, 0, "  terra1xyz\r\n" },
        { "hello world", "SelectAll Paste", "\tone\ntwo \n", 0, "onetwo", 6, 6, 0, "\tone\ntwo \n" },
        { "ad", "Left Paste", " bc ", 0, "abcd", 3, 3, 0, " bc " },
        { "ab", "Paste", " \r\n ", 0, "ab", 2, 2, 0, " \r\n " },
        // Caret steps and deletions take whole text elements: a letter with its accent, an emoji with its skin tone, a flag, a family.
        { "ae\u0301", "Left Backspace", null, 0, "e\u0301", 0, 0, 0, null },
        { "e\u0301x", "Home Delete", null, 0, "x", 0, 0, 0, null },
        { "a👍🏽", "Backspace", null, 0, "a", 1, 1, 0, null },
        { "🇫🇷🇩🇪", "Shift+Left", null, 0, "🇫🇷🇩🇪", 4, 4, 4, null },
        { "👨‍👩‍👧x", "Home Right 'y'", null, 0, "👨‍👩‍👧yx", 9, 9, 0, null },
        // The character limit keeps what fits of a typed or pasted text, wherever the caret is.
        { "abcd", "Home 'XYZ'", null, 5, "Xabcd", 1, 1, 0, null },
        { "abcd", "Home Shift+Right 'XYZ'", null, 5, "XYbcd", 2, 2, 0, null },
        { "abcd", "Paste", "  xyz  ", 6, "abcdxy", 6, 6, 0, "  xyz  " },
        { "", "'a😀'", null, 2, "a", 1, 1, 0, null },
        // Control characters typed are dropped.
        { "a", "'b\tc'", null, 0, "abc", 3, 3, 0, null },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_at_the_caret_and_the_selection(string text, string steps, string? clipboard, int limit, string expected, int caret, int selStart, int selLength, string? clipboardAfter)
    {
        var b = new Bench(text, limit);
        b.Platform.Clipboard = clipboard;
        foreach (var step in steps.Split(' '))
        {
            Step(b, step);
        }
        Assert.Equal(expected, b.Field.Text);
        Assert.Equal(caret, b.Field.Caret);
        Assert.Equal((selStart, selLength), b.Field.Selection);
        Assert.Equal(clipboardAfter, b.Platform.Clipboard);
        Assert.True(b.Field.Focused);
        // Each step that changed the text told the field's owner.
        Assert.Equal(expected != text, b.Edits.Count > 0);
    }

    public static TheoryData<string, float[], bool[], int, int, int> Pointer => new()
    {
        // text, press-drag-release points (in chars), Shift on the press; caret, selection start, length
        { "hello world", [3.2f], [false], 3, 3, 0 },
        { "hello world", [20], [false], 11, 11, 0 },
        { "hello world", [-0.6f], [false], 0, 0, 0 },
        // A drag selects from the press to the release, either way.
        { "hello world", [1, 4, 8], [false], 8, 1, 7 },
        { "hello world", [8, 2], [false], 2, 2, 6 },
        // A Shift+click extends the selection from the caret.
        { "hello world", [2, 9], [false, true], 9, 2, 7 },
        // Two presses soon after each other select the word, the spaces or the signs between.
        { "hello world", [7, 7], [false, false], 11, 6, 5 },
        { "hello   world", [6, 6], [false, false], 8, 5, 3 },
        { "terra1abc, next", [4, 4], [false, false], 9, 0, 9 },
    };

    [Theory]
    [MemberData(nameof(Pointer))]
    public void The_pointer_places_the_caret_drags_a_selection_and_double_clicks_a_word(string text, float[] points, bool[] shiftPress, int caret, int selStart, int selLength)
    {
        var b = new Bench(text);
        if (shiftPress.Length == 2)
        {
            // Two separate presses: a click, then the second press (with or without Shift).
            b.Press(b.AtChar(points[0]));
            b.Release(b.AtChar(points[0]));
            b.Press(b.AtChar(points[1]), shiftPress[1]);
            b.Release(b.AtChar(points[1]));
        }
        else
        {
            b.Press(b.AtChar(points[0]));
            foreach (var p in points.Skip(1))
            {
                b.DragTo(b.AtChar(p));
            }
            b.Release(b.AtChar(points[^1]));
        }
        Assert.Equal(caret, b.Field.Caret);
        Assert.Equal((selStart, selLength), b.Field.Selection);
        Assert.Equal(text, b.Field.Text);
    }

    [Fact]
    public void Two_presses_far_apart_in_time_are_two_clicks_not_a_double_click()
    {
        var b = new Bench("hello world");
        b.Press(b.AtChar(7));
        b.Release(b.AtChar(7));
        for (int i = 0; i < 60; i++)
        {
            b.Host.RunFrame();
        }
        b.Press(b.AtChar(7));
        b.Release(b.AtChar(7));
        Assert.Equal((7, 0), b.Field.Selection);
    }

    [Fact]
    public void The_clear_control_empties_the_field_as_an_edit_and_shows_only_while_there_is_text()
    {
        var b = new Bench("terra1abc");
        b.Field.ShowsClear = true;
        var clearAt = new Vector2(300 + Width / 2 - b.Field.ClearControlWidth / 2, 200);
        b.Press(clearAt);
        b.Release(clearAt);
        Assert.Equal("", b.Field.Text);
        Assert.Equal([""], b.Edits);
        Assert.Equal(0, b.Field.EndInset);
        // On an empty field the same place is text room: the press puts the caret, nothing else happens.
        b.Press(clearAt);
        b.Release(clearAt);
        Assert.Equal([""], b.Edits);
        Assert.True(b.Field.Focused);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_in_view_and_a_click_maps_into_what_shows()
    {
        // 38 chars fit in the field: 400 units less two margins and the caret.
        string text = new string('a', 50) + "XYZ" + new string('b', 50);
        var b = new Bench(text);
        b.Host.RunFrame();
        int first = b.Field.FirstVisible;
        Assert.InRange(b.Field.Caret - first, 1, 38);
        Assert.True(first > 60, $"the end is not in view: first shown {first}");
        Step(b, "Home");
        Assert.Equal(0, b.Field.FirstVisible);
        for (int i = 0; i < 60; i++)
        {
            Step(b, "Right");
        }
        Assert.InRange(b.Field.Caret - b.Field.FirstVisible, 1, 38);
        // A click lands on the char shown there, counted from the first shown.
        int shown = b.Field.FirstVisible;
        b.Press(b.AtChar(2));
        b.Release(b.AtChar(2));
        Assert.Equal(shown + 2, b.Field.Caret);
        // Leaving the field shows its start again.
        b.Host.Events.Focus(null);
        Assert.Equal(0, b.Field.FirstVisible);
    }

    private sealed class CountingPlatform(int width, int height) : NullPlatform(width, height)
    {
        public int Measures { get; set; }

        public override float TextAdvance(string text, float fontSize)
        {
            Measures++;
            return base.TextAdvance(text, fontSize);
        }
    }

    [Fact]
    public void A_pasted_code_of_thousands_of_characters_is_scrolled_to_with_as_many_measures_as_the_field_shows()
    {
        var platform = new CountingPlatform(600, 400);
        var host = new Host(platform, new FixedClock());
        host.Boot();
        var element = host.Root.AddChild("field", Vector2.Zero, new Vector2(Width, 40));
        var field = new InputField { FontSize = FontSize };
        element.Input = field;
        host.Events.Focus(element);
        platform.Clipboard = new string('q', 5000);
        platform.Enqueue(i => i.KeysPressed.Add(Key.Paste));
        host.RunFrame();
        Assert.Equal(5000, field.Caret);
        Assert.InRange(field.Caret - field.FirstVisible, 30, 38);
        Assert.InRange(platform.Measures, 1, 60);
        // Frames without edits measure nothing.
        platform.Measures = 0;
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0, platform.Measures);
    }

    [Fact]
    public void A_pointer_resting_on_the_field_asks_for_a_text_cursor()
    {
        var b = new Bench("abc");
        b.Frame(i => i.MousePosition = b.AtChar(1));
        Assert.True(b.Host.Input.PointerOverText);
        b.Frame(i => i.MousePosition = new Vector2(20, 20));
        Assert.False(b.Host.Input.PointerOverText);
        Assert.False(b.Host.Input.PointerOverClickable);
    }

    [Fact]
    public void Focus_hands_the_keyboard_over_on_the_first_frame_the_field_shows()
    {
        var b = new Bench("x");
        var other = b.Host.Root.AddChild("panel", new Vector2(0, 100), new Vector2(200, 40));
        var field = new InputField();
        other.Input = field;
        other.SetActive(false);
        field.Focus();
        b.Host.RunFrame();
        Assert.False(field.Focused);
        Assert.Same(b.Field, b.Host.Events.FocusedInput);

        other.SetActive(true);
        b.Host.RunFrame();
        Assert.True(field.Focused);
        Assert.False(b.Field.Focused);
        Assert.Same(field, b.Host.Events.FocusedInput);
        b.Frame(i => i.TypedText = "typed");
        Assert.Equal("typed", field.Text);
        Assert.Equal("x", b.Field.Text);
    }
}
