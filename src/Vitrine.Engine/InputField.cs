using System.Text;

namespace Vitrine.Engine;

/// <summary>
/// A one-line text input: focused by a click, edited by typing, Backspace and Ctrl+V,
/// confirmed by Enter, left by Esc or a click elsewhere.
/// </summary>
public sealed class InputField
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                value = value[..CharacterLimit];
            }
            if (value == _text)
            {
                return;
            }
            _text = value;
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
        Placeholder = Placeholder,
        TextColor = TextColor,
        PlaceholderColor = PlaceholderColor,
        FontSize = FontSize,
        FocusedBorderColor = FocusedBorderColor,
        TrailingInset = TrailingInset,
        CharacterLimit = CharacterLimit,
    };

    internal void Focus() => Focused = true;

    internal void Blur()
    {
        if (!Focused)
        {
            return;
        }
        Focused = false;
        EndEdit?.Invoke(_text);
    }

    /// <summary>Applies this frame's keyboard input to the focused field.</summary>
    internal void HandleKeys(InputState input, Func<string?> clipboard)
    {
        if (!Focused)
        {
            return;
        }
        if (input.KeysPressed.Count == 0 && input.TypedText.Length == 0)
        {
            return;
        }
        var sb = new StringBuilder(_text);
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Backspace when sb.Length > 0:
                    // Remove a whole surrogate pair, never half of one.
                    int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                    sb.Length -= cut;
                    break;
                case Key.Paste:
                    string? clip = clipboard();
                    if (!string.IsNullOrEmpty(clip))
                    {
                        sb.Append(clip.Replace("\r", "").Replace("\n", ""));
                    }
                    break;
            }
        }
        foreach (char ch in input.TypedText)
        {
            if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }
        string before = _text;
        Text = sb.ToString();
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
}
