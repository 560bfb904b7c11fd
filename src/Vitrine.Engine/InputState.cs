using System.Numerics;

namespace Vitrine.Engine;

/// <summary>
/// The input of one frame, filled by the platform before the per-frame steps. Screen positions
/// are in canvas units with the origin at the bottom-left corner and y upwards.
/// </summary>
public sealed class InputState
{
    private readonly List<Key> _keys = new();
    private readonly List<Touch> _touches = new();

    /// <summary>Canvas size in units, for turning screen positions into centre-origin ones.</summary>
    public Vector2 CanvasSize { get; set; }

    public Vector2 MousePosition { get; set; }

    public bool PrimaryDown { get; set; }

    public bool PrimaryPressed { get; set; }

    public bool PrimaryReleased { get; set; }

    /// <summary>The secondary (right) button went down this frame: a context menu opens where the pointer is.</summary>
    public bool SecondaryPressed { get; set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>A Control key is held (Ctrl+wheel changes the column count).</summary>
    public bool Control { get; set; }

    /// <summary>A Shift key is held (arrows and clicks extend a text selection).</summary>
    public bool Shift { get; set; }

    /// <summary>Files dropped onto the window this frame, as absolute paths.</summary>
    public List<string> DroppedFiles { get; } = new();

    /// <summary>
    /// The pointer is the user's to hover with: false in a window the mouse has not moved in yet,
    /// where a pointer left lying over it by chance must not light anything up.
    /// </summary>
    public bool PointerHovers { get; set; } = true;

    /// <summary>Set by the event system each frame: the pointer rests over something that takes a click.</summary>
    public bool PointerOverClickable { get; set; }

    /// <summary>Set by the event system each frame: the pointer rests over a text field (a text cursor fits).</summary>
    public bool PointerOverText { get; set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; set; } = "";

    public List<Key> KeysPressed => _keys;

    public List<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>True on a handheld touch platform (or with the mouse acting as one touch).</summary>
    public bool IsHandheld { get; set; }

    /// <summary>
    /// The pointer counts as released: on a handheld device no finger is on the screen, elsewhere
    /// the primary button went up this frame.
    /// </summary>
    public bool PointerReleased => IsHandheld ? TouchCount == 0 : PrimaryReleased;

    /// <summary>The mouse position relative to the canvas centre, y up.</summary>
    public Vector2 PointerCanvas => MousePosition - CanvasSize / 2;

    /// <summary>Clears the per-frame parts before the next frame's input is read.</summary>
    public void BeginFrame()
    {
        PrimaryPressed = false;
        PrimaryReleased = false;
        SecondaryPressed = false;
        Wheel = 0;
        TypedText = "";
        _keys.Clear();
        DroppedFiles.Clear();
    }
}
