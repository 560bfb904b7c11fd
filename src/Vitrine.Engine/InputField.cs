using System.Globalization;

namespace Vitrine.Engine;

/// <summary>
/// A one-line text input: focused by a click, edited with a caret and a selection (keys, mouse
/// drags, double-clicks, the clipboard), confirmed by Enter, left by Esc or a click elsewhere.
/// Caret positions are char indices that always fall between text elements (what a reader takes
/// for one character: a letter with its accents, an emoji with its modifiers).
/// </summary>
public sealed class InputField
{
    /// <summary>Inner margin at each end and caret width, in font sizes; the renderer draws by the same numbers.</summary>
    public const float Padding = 0.35f;
    public const float CaretWidth = 0.08f;

    private string _text = "";
    private int _caret;
    private int _anchor;

    // What the caret was last kept in view for.
    private string? _viewText;
    private int _viewCaret;
    private float _viewInner;
    private int _viewFirst;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                value = value[..Snap(value, CharacterLimit)];
            }
            if (value == _text)
            {
                return;
            }
            _text = value;
            // Text set from outside puts the caret at its end, as a user would expect to go on typing.
            _caret = _anchor = _text.Length;
            FirstVisible = 0;
            ValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(0.59f, 0.59f, 0.63f);

    public float FontSize { get; set; } = 24;

    /// <summary>Outline colour of the field's image while it has the keyboard.</summary>
    public Color FocusedBorderColor { get; set; } = Color.Clear;

    /// <summary>Room kept free at the field's right end (for a confirm button), in the element's units.</summary>
    public float TrailingInset { get; set; }

    /// <summary>Largest number of characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Focused { get; internal set; }

    /// <summary>Char index of the caret, between two text elements.</summary>
    public int Caret => _caret;

    /// <summary>The selected range, empty when nothing is selected (then it starts at the caret).</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string SelectedText => _text.Substring(Selection.Start, Selection.Length);

    /// <summary>Char index of the first text element shown: a text longer than the field scrolls to keep the caret in view.</summary>
    public int FirstVisible { get; private set; }

    /// <summary>Focus() asked for the keyboard, to be handed over by the event system on a frame the field shows.</summary>
    internal bool FocusRequested { get; private set; }

    // Fields waiting for the keyboard, so the event system looks for them only while there are some.
    private static int s_requests;

    internal static bool AnyFocusRequested => Volatile.Read(ref s_requests) > 0;

    /// <summary>Shows a "×" at the field's right end while it holds text; a click on it empties the field.</summary>
    public bool ShowsClear { get; set; }

    /// <summary>Width of the clear control, in the element's units.</summary>
    public float ClearControlWidth => FontSize * 1.2f;

    /// <summary>Room at the right end that text does not use: the trailing inset and the clear control.</summary>
    public float EndInset => TrailingInset + (ShowsClear && _text.Length > 0 ? ClearControlWidth : 0);

    public event Action<string>? ValueChanged;

    /// <summary>Raised when the user (not code) changed the text by typing, deleting or pasting.</summary>
    public event Action<string>? UserEdited;

    /// <summary>Raised when Enter confirms the text.</summary>
    public event Action<string>? Submit;

    /// <summary>Raised when the field loses focus (Enter, Esc, a click elsewhere).</summary>
    public event Action<string>? EndEdit;

    public InputField Clone() => new()
    {
        _text = _text,
        _caret = _text.Length,
        _anchor = _text.Length,
        Placeholder = Placeholder,
        TextColor = TextColor,
        PlaceholderColor = PlaceholderColor,
        FontSize = FontSize,
        FocusedBorderColor = FocusedBorderColor,
        TrailingInset = TrailingInset,
        CharacterLimit = CharacterLimit,
        ShowsClear = ShowsClear,
    };

    /// <summary>Asks for the keyboard: the field has it from the next frame on, when it is shown then.</summary>
    public void Focus()
    {
        if (!Focused && !FocusRequested)
        {
            FocusRequested = true;
            Interlocked.Increment(ref s_requests);
        }
    }

    private void DropRequest()
    {
        if (FocusRequested)
        {
            FocusRequested = false;
            Interlocked.Decrement(ref s_requests);
        }
    }

    internal void TakeFocus()
    {
        DropRequest();
        Focused = true;
    }

    internal void Blur()
    {
        DropRequest();
        if (!Focused)
        {
            return;
        }
        Focused = false;
        _anchor = _caret;
        FirstVisible = 0;
        EndEdit?.Invoke(_text);
    }

    /// <summary>Empties the field as the user's clear control does: an edit of the user's.</summary>
    public void Clear()
    {
        if (_text.Length == 0)
        {
            return;
        }
        Text = "";
        UserEdited?.Invoke(_text);
    }

    /// <summary>Puts the caret at a char index (snapped back to a text element boundary); <paramref name="extend"/> keeps the selection's other end.</summary>
    public void MoveCaret(int index, bool extend = false)
    {
        _caret = Snap(_text, Math.Clamp(index, 0, _text.Length));
        if (!extend)
        {
            _anchor = _caret;
        }
    }

    /// <summary>Selects from <paramref name="start"/> to <paramref name="end"/>, the caret at the end.</summary>
    public void Select(int start, int end)
    {
        _anchor = Snap(_text, Math.Clamp(start, 0, _text.Length));
        _caret = Snap(_text, Math.Clamp(end, 0, _text.Length));
    }

    /// <summary>Selects the word (or the run of spaces or signs) around a char index, as a double-click does.</summary>
    public void SelectWordAt(int index)
    {
        var bounds = Elements(_text);
        if (bounds.Count <= 1)
        {
            return;
        }
        // The element the index touches: the one after it, or the last at the end of the text.
        int at = Math.Clamp(bounds.FindLastIndex(b => b <= index), 0, bounds.Count - 2);
        int kind = Kind(_text, bounds[at]);
        int from = at, to = at + 1;
        while (from > 0 && Kind(_text, bounds[from - 1]) == kind)
        {
            from--;
        }
        while (to < bounds.Count - 1 && Kind(_text, bounds[to]) == kind)
        {
            to++;
        }
        Select(bounds[from], bounds[to]);
    }

    /// <summary>Applies this frame's keyboard input to the focused field.</summary>
    internal void HandleKeys(InputState input, Func<string?> clipboard, Action<string>? copy = null)
    {
        if (!Focused)
        {
            return;
        }
        if (input.KeysPressed.Count == 0 && input.TypedText.Length == 0)
        {
            return;
        }
        string before = _text;
        foreach (var key in input.KeysPressed)
        {
            ApplyKey(key, input.Shift, clipboard, copy);
        }
        if (input.TypedText.Length > 0)
        {
            var typed = new System.Text.StringBuilder(input.TypedText.Length);
            foreach (char ch in input.TypedText)
            {
                if (!char.IsControl(ch))
                {
                    typed.Append(ch);
                }
            }
            Insert(typed.ToString());
        }
        if (_text != before)
        {
            UserEdited?.Invoke(_text);
        }
        if (input.KeysPressed.Contains(Key.Enter))
        {
            Submit?.Invoke(_text);
            Blur();
        }
        else if (input.KeysPressed.Contains(Key.Escape))
        {
            Blur();
        }
    }

    private void ApplyKey(Key key, bool shift, Func<string?> clipboard, Action<string>? copy)
    {
        var (start, length) = Selection;
        switch (key)
        {
            case Key.Backspace:
                if (length > 0)
                {
                    Replace(start, length, "");
                }
                else if (_caret > 0)
                {
                    int from = Previous(_text, _caret);
                    Replace(from, _caret - from, "");
                }
                break;
            case Key.Delete:
                if (length > 0)
                {
                    Replace(start, length, "");
                }
                else if (_caret < _text.Length)
                {
                    Replace(_caret, Next(_text, _caret) - _caret, "");
                }
                break;
            case Key.Left:
                MoveCaret(length > 0 && !shift ? start : Previous(_text, _caret), shift);
                break;
            case Key.Right:
                MoveCaret(length > 0 && !shift ? start + length : Next(_text, _caret), shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, shift);
                break;
            case Key.SelectAll:
                Select(0, _text.Length);
                break;
            case Key.Copy when length > 0:
                copy?.Invoke(SelectedText);
                break;
            case Key.Cut when length > 0:
                copy?.Invoke(SelectedText);
                Replace(start, length, "");
                break;
            case Key.Paste:
                string? clip = clipboard();
                if (!string.IsNullOrEmpty(clip))
                {
                    // A copied address often brings a space or a line break along; inside, lines are joined.
                    Insert(clip.Trim().Replace("\r", "").Replace("\n", ""));
                }
                break;
        }
    }

    /// <summary>Puts text in place of the selection, cut to what the character limit leaves room for.</summary>
    private void Insert(string s)
    {
        var (start, length) = Selection;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (_text.Length - length);
            if (s.Length > room)
            {
                s = room <= 0 ? "" : s[..Snap(s, room)];
            }
        }
        if (s.Length == 0 && length == 0)
        {
            return;
        }
        Replace(start, length, s);
    }

    private void Replace(int start, int length, string s)
    {
        string value = string.Concat(_text.AsSpan(0, start), s, _text.AsSpan(start + length));
        int caret = start + s.Length;
        Text = value;
        // The limit may have cut the end; the caret stays inside what is left.
        _caret = _anchor = Snap(_text, Math.Min(caret, _text.Length));
    }

    /// <summary>Scrolls so the caret shows in a field <paramref name="width"/> units wide, measuring text with <paramref name="measure"/>.</summary>
    internal void KeepCaretInView(float width, Func<string, float, float> measure)
    {
        if (!Focused)
        {
            FirstVisible = 0;
            return;
        }
        if (!ViewStale(width))
        {
            return;
        }
        float inner = Inner(width);
        int first = Math.Min(Snap(_text, FirstVisible), _caret);
        if (first < _caret && measure(_text[first.._caret], FontSize) > inner)
        {
            // The caret went past the right end: walk back from it while the text between fits, so
            // a pasted code of thousands of characters costs as many measures as the field shows.
            var bounds = new List<int>();
            for (int at = first; at < _caret; at = Next(_text, at))
            {
                bounds.Add(at);
            }
            int fit = _caret;
            for (int k = bounds.Count - 1; k >= 0 && measure(_text[bounds[k].._caret], FontSize) <= inner; k--)
            {
                fit = bounds[k];
            }
            first = fit;
        }
        FirstVisible = first;
        (_viewText, _viewCaret, _viewInner, _viewFirst) = (_text, _caret, inner, first);
    }

    private float Inner(float width) => width - 2 * Padding * FontSize - EndInset - CaretWidth * FontSize;

    /// <summary>Whether the text, caret or room changed since the caret was last kept in view (a frame without edits measures nothing).</summary>
    internal bool ViewStale(float width) =>
        Focused && !(ReferenceEquals(_viewText, _text) && _viewCaret == _caret && _viewInner == Inner(width) && _viewFirst == FirstVisible);

    /// <summary>The caret index nearest to a point <paramref name="x"/> units from the field's left edge.</summary>
    internal int IndexAt(float x, float width, Func<string, float, float> measure)
    {
        float pen = x - Padding * FontSize;
        int best = FirstVisible;
        float bestDistance = MathF.Abs(pen);
        float limit = width - 2 * Padding * FontSize - EndInset;
        for (int i = FirstVisible; i < _text.Length;)
        {
            i = Next(_text, i);
            float w = measure(_text[FirstVisible..i], FontSize);
            if (MathF.Abs(pen - w) < bestDistance)
            {
                (best, bestDistance) = (i, MathF.Abs(pen - w));
            }
            if (w > pen || w > limit)
            {
                break;
            }
        }
        return best;
    }

    private static int Next(string s, int i) => i >= s.Length ? s.Length : i + StringInfo.GetNextTextElementLength(s, i);

    private static int Previous(string s, int i)
    {
        int last = 0;
        for (int at = 0; at < i;)
        {
            last = at;
            at = Next(s, at);
        }
        return last;
    }

    /// <summary>The text element boundary at or before <paramref name="i"/>.</summary>
    private static int Snap(string s, int i)
    {
        if (i <= 0 || i >= s.Length)
        {
            return Math.Clamp(i, 0, s.Length);
        }
        int at = 0;
        while (true)
        {
            int next = Next(s, at);
            if (next > i)
            {
                return at;
            }
            at = next;
        }
    }

    /// <summary>Every text element boundary of <paramref name="s"/>, 0 and its length included.</summary>
    private static List<int> Elements(string s)
    {
        var bounds = new List<int> { 0 };
        for (int at = 0; at < s.Length;)
        {
            at = Next(s, at);
            bounds.Add(at);
        }
        return bounds;
    }

    // Words are letters, digits and underscores; spaces and other signs each make runs of their own.
    private static int Kind(string s, int i) =>
        char.IsLetterOrDigit(s, i) || s[i] == '_' ? 0 : char.IsWhiteSpace(s[i]) ? 1 : 2;
}
