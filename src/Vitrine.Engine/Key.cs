namespace Vitrine.Engine;

public enum Key
{
    Backspace,
    Enter,
    Escape,
    Paste,
    Up,
    Down,
    Left,
    Right,
    Home,
    End,
    PageUp,
    PageDown,
    F11,
    Plus,
    Minus,
    Delete,
    Tab,
    Space,
    F5,
    F10,

    /// <summary>The context-menu key beside the right Ctrl.</summary>
    Menu,

    /// <summary>Ctrl+A.</summary>
    SelectAll,

    /// <summary>Ctrl+C.</summary>
    Copy,

    /// <summary>Ctrl+X.</summary>
    Cut,

    /// <summary>Ctrl+F.</summary>
    Find,
}
