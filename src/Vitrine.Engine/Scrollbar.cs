using System.Numerics;

namespace Vitrine.Engine;

/// <summary>
/// A stepped scrollbar: value in 0..1, a handle that covers <see cref="Size"/> of the track, and
/// with two or more steps a value that snaps to multiples of 1 / (steps − 1). Setting the value,
/// by the user or by code, raises <see cref="ValueChanged"/> when it changes.
/// </summary>
public sealed class Scrollbar
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private float _grabOffset;

    public float Value
    {
        get => _value;
        set => Set(value);
    }

    /// <summary>Handle size as a fraction of the track, 0..1.</summary>
    public float Size
    {
        get => _size;
        set => _size = Math.Clamp(value, 0f, 1f);
    }

    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value);
        }
    }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    /// <summary>The handle element, placed by the scrollbar from its value and size.</summary>
    public Element? Handle { get; set; }

    public bool Dragging { get; private set; }

    public event Action<float>? ValueChanged;

    public event Action? PointerDown;

    public event Action? PointerUp;

    public Scrollbar Clone() => new() { _value = _value, _size = _size, _steps = _steps, Direction = Direction };

    private void Set(float v)
    {
        if (float.IsNaN(v))
        {
            v = 0;
        }
        v = Math.Clamp(v, 0f, 1f);
        if (_steps >= 2)
        {
            v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        }
        if (v == _value)
        {
            return;
        }
        _value = v;
        ValueChanged?.Invoke(v);
    }

    private bool Horizontal => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>Places the handle element within the track for the current value and size.</summary>
    public void LayoutHandle(Element track)
    {
        if (Handle == null)
        {
            return;
        }
        float length = Horizontal ? track.Size.X : track.Size.Y;
        float handle = length * _size;
        float v = Reversed ? 1 - _value : _value;
        float centre = -length / 2 + handle / 2 + (length - handle) * v;
        Handle.AnchoredPosition = Horizontal ? new Vector2(centre, 0) : new Vector2(0, centre);
        Handle.Size = Horizontal ? new Vector2(handle, track.Size.Y) : new Vector2(track.Size.X, handle);
    }

    internal void BeginDrag(Element track, Vector2 point)
    {
        Dragging = true;
        PointerDown?.Invoke();
        float along = Along(track, point);
        float centre = HandleCentre(track);
        float half = (Horizontal ? track.Size.X : track.Size.Y) * _size / 2;
        // Grabbing the handle keeps the grab point under the pointer; a track press centres the handle there.
        _grabOffset = MathF.Abs(along - centre) <= half ? along - centre : 0;
        Drag(track, point);
    }

    internal void Drag(Element track, Vector2 point)
    {
        float length = Horizontal ? track.Size.X : track.Size.Y;
        float usable = length * (1 - _size);
        if (usable <= 0)
        {
            return;
        }
        float along = Along(track, point) - _grabOffset;
        float v = (along + usable / 2) / usable;
        Set(Reversed ? 1 - v : v);
    }

    internal void EndDrag()
    {
        if (!Dragging)
        {
            return;
        }
        Dragging = false;
        PointerUp?.Invoke();
    }

    private float HandleCentre(Element track)
    {
        float length = Horizontal ? track.Size.X : track.Size.Y;
        float handle = length * _size;
        float v = Reversed ? 1 - _value : _value;
        return -length / 2 + handle / 2 + (length - handle) * v;
    }

    private float Along(Element track, Vector2 point)
    {
        var local = track.ToLocal(point);
        return Horizontal ? local.X : local.Y;
    }
}
