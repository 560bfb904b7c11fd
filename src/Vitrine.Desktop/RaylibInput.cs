using System.Numerics;
using System.Text;
using Raylib_cs;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// Gathers the window's keyboard and mouse events between two frames. Raylib keeps only the
/// state after its last poll of the events, so a press and release that fall into one poll leave
/// no trace; this is sampled after every poll (the frame's own and the extra ones made while the
/// frame waits) and keeps each press, release, key and character until the next frame takes them.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly Dictionary<KeyboardKey, Key> s_keys = new()
    {
        [KeyboardKey.Backspace] = Key.Backspace,
        [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Escape] = Key.Escape,
        [KeyboardKey.Up] = Key.Up,
        [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Home] = Key.Home,
        [KeyboardKey.End] = Key.End,
        [KeyboardKey.PageUp] = Key.PageUp,
        [KeyboardKey.PageDown] = Key.PageDown,
        [KeyboardKey.F11] = Key.F11,
        [KeyboardKey.Equal] = Key.Plus,
        [KeyboardKey.KpAdd] = Key.Plus,
        [KeyboardKey.Minus] = Key.Minus,
        [KeyboardKey.KpSubtract] = Key.Minus,
        [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.Space] = Key.Space,
        [KeyboardKey.F5] = Key.F5,
        [KeyboardKey.F10] = Key.F10,
        [KeyboardKey.KeyboardMenu] = Key.Menu,
    };

    // Keys that repeat while held, as a text editor's do.
    private static readonly KeyboardKey[] s_repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Equal, KeyboardKey.KpAdd, KeyboardKey.Minus, KeyboardKey.KpSubtract,
        KeyboardKey.Tab,
    ];

    // More keys than a frame ever sees; past it the rest wait for the next frame's list to be read.
    private const int MaxKeys = 64;
    private const int MaxTyped = 4096;

    private readonly ButtonEdges _primary = new();
    private readonly ButtonEdges _secondary = new();
    private readonly RawClicks? _raw = RawClicks.Open();
    private readonly List<Key> _keys = new();
    private readonly StringBuilder _typed = new();
    private float _wheel;
    private bool _moved;
    private bool _fullscreenToggle;

    // Shift was held at some poll since the last frame: the frame's arrows extend a selection.
    private bool _shifted;

    /// <summary>Keeps what the poll just made saw; call after each of Raylib's event polls, the frame's own included.</summary>
    public void Sample()
    {
        // Presses the devices reported count only while the pointer is over the window. The right
        // button's quick clicks are kept the same way: a menu must open however short the press.
        bool over = Raylib.IsCursorOnScreen();
        SampleButton(_primary, MouseButton.Left, _raw?.Take() ?? (0, 0), over, _raw?.Held ?? false);
        SampleButton(_secondary, MouseButton.Right, _raw?.TakeRight() ?? (0, 0), over, _raw?.RightHeld ?? false);
        _wheel += Raylib.GetMouseWheelMove();
        _moved |= Raylib.GetMouseDelta() != Vector2.Zero;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && _typed.Length < MaxTyped)
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // The queue holds every key that went down since the poll, however soon it came up again; a
        // modifier released within the same poll (a tool's "ctrl+a") still counts for the keys after it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)k;
            control |= pressed is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            shift |= pressed is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            if (MapPress(pressed, control, shift) is Key key && _keys.Count < MaxKeys)
            {
                _keys.Add(key);
            }
        }
        _shifted |= shift;
        foreach (var k in s_repeating)
        {
            if (Raylib.IsKeyPressedRepeat(k) && s_keys.TryGetValue(k, out var key) && _keys.Count < MaxKeys)
            {
                _keys.Add(key);
            }
        }
    }

    private static void SampleButton(ButtonEdges edges, MouseButton button, (int Presses, int LongHolds) device, bool over, bool held) =>
        edges.Add(
            Raylib.IsMouseButtonPressed(button),
            Raylib.IsMouseButtonReleased(button),
            Raylib.IsMouseButtonDown(button),
            over ? device.Presses : 0,
            held,
            device.LongHolds);

    /// <summary>The app's key for a key that went down with the given modifiers held, if it has one.</summary>
    internal Key? MapPress(KeyboardKey k, bool control, bool shift)
    {
        if (control)
        {
            switch (k)
            {
                case KeyboardKey.V:
                    return Key.Paste;
                case KeyboardKey.A:
                    return Key.SelectAll;
                case KeyboardKey.C:
                    return Key.Copy;
                case KeyboardKey.X:
                    return Key.Cut;
                case KeyboardKey.F:
                    return Key.Find;
            }
        }
        if (shift && k == KeyboardKey.Insert)
        {
            return Key.Paste;
        }
        if (k == KeyboardKey.F11)
        {
            _fullscreenToggle = !_fullscreenToggle;
        }
        return s_keys.TryGetValue(k, out var key) ? key : null;
    }

    /// <summary>Whether the mouse has moved in the window since it opened.</summary>
    public bool MouseMoved => _moved;

    /// <summary>Hands the gathered events to the frame's input and starts gathering anew.</summary>
    public void Fill(InputState input)
    {
        var (pressed, released, down) = _primary.Take(Raylib.IsMouseButtonDown(MouseButton.Left));
        input.PrimaryDown = down;
        input.PrimaryPressed = pressed;
        input.PrimaryReleased = released;
        input.Wheel = _wheel;
        input.SecondaryPressed = _secondary.Take(Raylib.IsMouseButtonDown(MouseButton.Right)).Pressed;
        input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = _shifted || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        _shifted = false;
        input.TypedText = _typed.ToString();
        input.KeysPressed.AddRange(_keys);
        _wheel = 0;
        _typed.Clear();
        _keys.Clear();
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>True once after F11 went down (an odd number of times) since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool toggle = _fullscreenToggle;
        _fullscreenToggle = false;
        return toggle;
    }
}
