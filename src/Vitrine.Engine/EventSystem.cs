using System.Numerics;

namespace Vitrine.Engine;

/// <summary>
/// Turns the frame's pointer and keyboard input into handler calls: pointer down/up on the
/// top-most element under the pointer, taps (press and release on the same button), scrollbar
/// drags, focus and editing of text fields.
/// </summary>
public sealed class EventSystem
{
    private readonly Host _host;
    private Element? _pressed;
    private Element? _dragBar;
    private Element? _focusedElement;
    private Element? _hovered;
    private Vector2 _pressPoint;
    private float _pressTravel;

    // The text field a press went down in, whose selection follows the pointer until the release.
    private InputField? _selecting;
    private double _lastFieldPress = double.NegativeInfinity;
    private Vector2 _lastFieldPoint;

    /// <summary>Two presses on a field closer than this in time (seconds) and space are a double-click.</summary>
    public const double DoubleClickSeconds = 0.45;

    /// <summary>A press that wanders farther than this (canvas units) is a drag, and its release no tap.</summary>
    public const float TapSlop = 12;

    internal EventSystem(Host host) => _host = host;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    /// <summary>The control Tab moved to; Enter or Space activates it. A press of the pointer clears it.</summary>
    public Element? KeyboardFocus { get; private set; }

    /// <summary>The button or field under a free pointer.</summary>
    public Element? Hovered => _hovered;

    /// <summary>Clock time at which the pointer came to rest over <see cref="Hovered"/>.</summary>
    public double HoveredSince { get; private set; }

    /// <summary>Drops the ring (another keyboard selection, such as the grid's, takes over).</summary>
    public void ClearKeyboardFocus() => KeyboardFocus = null;

    /// <summary>
    /// The controls Tab passes through, in reading order: shown, not covered at their centre by
    /// something else (a panel's dimming layer covers what lies below it), inside the canvas.
    /// </summary>
    public List<Element> TabOrder()
    {
        var found = new List<Element>();
        CollectTabStops(_host.Root, found);
        var half = _host.Root.Size / 2;
        var shown = new List<(Element E, Vector2 At)>();
        foreach (var e in found)
        {
            var at = e.WorldTransform().Position;
            if (MathF.Abs(at.X) > half.X || MathF.Abs(at.Y) > half.Y)
            {
                continue;
            }
            if (Up(HitTest(at), x => x == e) != null)
            {
                shown.Add((e, at));
            }
        }
        // Top to bottom, then left to right; centres a few units apart count as one row.
        return shown.OrderByDescending(s => MathF.Round(s.At.Y / 6)).ThenBy(s => s.At.X).Select(s => s.E).ToList();
    }

    private static void CollectTabStops(Element e, List<Element> found)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            return;
        }
        if (e.Button is { Interactable: true, TabStop: true } || e.Input != null)
        {
            found.Add(e);
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectTabStops(children[i], found);
        }
    }

    /// <summary>Moves the ring to the next (or, with <paramref name="direction"/> −1, the previous) control; a field it lands on takes the keyboard.</summary>
    public void MoveKeyboardFocus(int direction)
    {
        var order = TabOrder();
        if (order.Count == 0)
        {
            KeyboardFocus = null;
            return;
        }
        var from = KeyboardFocus ?? _focusedElement;
        int at = from == null ? -1 : order.IndexOf(from);
        int next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((at + direction) % order.Count + order.Count) % order.Count;
        KeyboardFocus = order[next];
        Focus(KeyboardFocus.Input != null ? KeyboardFocus : null);
    }

    /// <summary>Tab and Shift+Tab move the ring; Enter and Space click the button that has it.</summary>
    private void KeyboardNavigation(InputState input)
    {
        if (KeyboardFocus != null && !KeyboardFocus.ActiveInHierarchy)
        {
            KeyboardFocus = null;
        }
        if (input.KeysPressed.Contains(Key.Tab))
        {
            input.KeysPressed.RemoveAll(k => k == Key.Tab);
            MoveKeyboardFocus(input.Shift ? -1 : 1);
            return;
        }
        if (KeyboardFocus is { Button: { Interactable: true } button } focus && FocusedInput == null
            && (input.KeysPressed.Contains(Key.Enter) || input.KeysPressed.Contains(Key.Space)))
        {
            input.KeysPressed.RemoveAll(k => k is Key.Enter or Key.Space);
            _host.SafeInvoke(button.RaiseClick, $"key on {focus.Name}");
        }
    }

    /// <summary>Top-most active element under a point (canvas centre origin) that takes pointer input.</summary>
    public Element? HitTest(Vector2 point)
    {
        Element? hit = null;
        Walk(_host.Root, point, ref hit);
        return hit;
    }

    private static void Walk(Element e, Vector2 point, ref Element? hit)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            return;
        }
        if (e.TakesPointer && e.Contains(point))
        {
            hit = e;
        }
        // Indexed: the hover test walks the tree every frame, and a foreach would box an enumerator per element.
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], point, ref hit);
        }
    }

    internal void Process()
    {
        // The handlers' closures live in the helpers below, so a frame without input allocates nothing.
        var input = _host.Input;
        var point = input.PointerCanvas;

        UpdateHover(input, point);
        TakeFocusRequest();
        KeyboardNavigation(input);
        if (input.PrimaryPressed)
        {
            KeyboardFocus = null;
            Press(point);
        }
        else if (input.PrimaryDown)
        {
            _pressTravel = MathF.Max(_pressTravel, Vector2.Distance(point, _pressPoint));
            if (_selecting != null && _selecting == FocusedInput && _focusedElement != null)
            {
                _selecting.MoveCaret(FieldIndex(_selecting, _focusedElement, point), extend: true);
            }
        }
        if (!input.PrimaryPressed && input.PrimaryDown && _dragBar != null && _dragBar.ActiveInHierarchy)
        {
            DragBar(_dragBar, point);
        }

        if (input.PrimaryReleased)
        {
            _selecting = null;
            Release(point);
        }

        // A field that was hidden (its panel closed) or taken away gives up the keyboard.
        if (FocusedInput != null && _focusedElement is { ActiveInHierarchy: false } or { IsDestroyed: true })
        {
            var hidden = FocusedInput;
            FocusedInput = null;
            _focusedElement = null;
            _host.SafeInvoke(hidden.Blur, "text field");
        }

        if (FocusedInput != null)
        {
            TypeInto(FocusedInput, input);
        }
        if (FocusedInput != null && _focusedElement != null && FocusedInput.ViewStale(_focusedElement.Size.X))
        {
            var field = FocusedInput;
            float width = _focusedElement.Size.X;
            _host.SafeInvoke(() => field.KeepCaretInView(width, _host.Platform.TextAdvance), "text field");
        }
    }

    /// <summary>Hands the keyboard to a field that asked for it with <see cref="InputField.Focus"/>, if it is shown.</summary>
    private void TakeFocusRequest()
    {
        if (!InputField.AnyFocusRequested)
        {
            return;
        }
        Element? asking = null;
        FindRequest(_host.Root, ref asking);
        if (asking != null)
        {
            Focus(asking);
        }
    }

    private static void FindRequest(Element e, ref Element? asking)
    {
        if (!e.ActiveSelf || e.IsDestroyed)
        {
            return;
        }
        if (e.Input is { FocusRequested: true })
        {
            asking = e;
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            FindRequest(children[i], ref asking);
        }
    }

    private int FieldIndex(InputField field, Element element, Vector2 point)
    {
        float x = element.ToLocal(point).X + element.Size.X / 2;
        return field.IndexAt(x, element.Size.X, _host.Platform.TextAdvance);
    }

    /// <summary>A press inside the focused field: the caret goes there (Shift extends), a second press soon after selects a word, the clear control empties it.</summary>
    private void PressInField(InputField field, Element element, Vector2 point)
    {
        var local = element.ToLocal(point);
        float clearRight = element.Size.X / 2 - field.TrailingInset;
        if (field.ShowsClear && field.Text.Length > 0 && local.X >= clearRight - field.ClearControlWidth && local.X <= clearRight)
        {
            field.Clear();
            return;
        }
        int index = FieldIndex(field, element, point);
        double now = _host.Clock.Time;
        if (now - _lastFieldPress <= DoubleClickSeconds && Vector2.Distance(point, _lastFieldPoint) <= TapSlop)
        {
            field.SelectWordAt(index);
            _lastFieldPress = double.NegativeInfinity;
            return;
        }
        _lastFieldPress = now;
        _lastFieldPoint = point;
        field.MoveCaret(index, _host.Input.Shift);
        _selecting = field;
    }

    private void Press(Vector2 point)
    {
        var hit = HitTest(point);
        _pressed = hit;
        _pressPoint = point;
        _pressTravel = 0;
        var fieldElement = Up(hit, e => e.Input != null);
        var field = fieldElement?.Input;
        if (field != FocusedInput)
        {
            var old = FocusedInput;
            FocusedInput = null;
            _focusedElement = null;
            if (old != null)
            {
                _host.SafeInvoke(old.Blur, "text field");
            }
            if (field != null && field.Focused == false)
            {
                field.TakeFocus();
                FocusedInput = field;
                _focusedElement = fieldElement;
            }
        }
        if (field != null && fieldElement != null)
        {
            _host.SafeInvoke(() => PressInField(field, fieldElement, point), "text field");
        }
        var bar = Up(hit, e => e.Scrollbar != null);
        if (bar != null)
        {
            _dragBar = bar;
            _host.SafeInvoke(() => bar.Scrollbar!.BeginDrag(bar, point), "scrollbar pointer down");
        }
        var down = Up(hit, e => e.HasPointerDown);
        if (down != null)
        {
            _host.SafeInvoke(down.RaisePointerDown, "pointer-down handler");
        }
    }

    private void DragBar(Element bar, Vector2 point) =>
        _host.SafeInvoke(() => bar.Scrollbar!.Drag(bar, point), "scrollbar drag");

    private void Release(Vector2 point)
    {
        var pressed = _pressed;
        _pressed = null;
        if (_dragBar != null)
        {
            var bar = _dragBar;
            _dragBar = null;
            _host.SafeInvoke(() => bar.Scrollbar!.EndDrag(), "scrollbar pointer up");
        }
        var up = Up(pressed, e => e.HasPointerUp);
        if (up != null)
        {
            _host.SafeInvoke(up.RaisePointerUp, "pointer-up handler");
        }
        _pressTravel = MathF.Max(_pressTravel, Vector2.Distance(point, _pressPoint));
        var pressButton = Up(pressed, e => e.Button != null);
        if (pressButton != null && _pressTravel <= TapSlop && pressButton.ActiveInHierarchy && pressButton.Button!.Interactable)
        {
            var releaseButton = Up(HitTest(point), e => e.Button != null);
            if (releaseButton == pressButton)
            {
                _host.SafeInvoke(pressButton.Button.RaiseClick, $"tap on {pressButton.Name}");
            }
        }
    }

    private void TypeInto(InputField field, InputState input)
    {
        _host.SafeInvoke(() => field.HandleKeys(input, _host.Platform.GetClipboardText, _host.Platform.SetClipboardText), "text field");
        if (!field.Focused)
        {
            FocusedInput = null;
            _focusedElement = null;
        }
    }

    /// <summary>Marks the button under a free pointer as hovered and tells the platform whether a hand pointer fits.</summary>
    private void UpdateHover(InputState input, Vector2 point)
    {
        Element? over = null;
        if (!input.PrimaryDown && !input.IsHandheld && input.PointerHovers)
        {
            over = Up(HitTest(point), e => e.Button is { Interactable: true } || e.Input != null);
        }
        if (over != _hovered)
        {
            if (_hovered?.Button is { } old)
            {
                old.Hovered = false;
            }
            if (over?.Button is { } now)
            {
                now.Hovered = true;
            }
            _hovered = over;
            HoveredSince = _host.Clock.Time;
        }
        input.PointerOverClickable = over != null;
        input.PointerOverText = over?.Input != null;
    }

    /// <summary>Gives the keyboard to an element's field, as a click on it would.</summary>
    public void Focus(Element? element)
    {
        var field = element?.Input;
        if (FocusedInput == field)
        {
            return;
        }
        FocusedInput?.Blur();
        FocusedInput = field;
        _focusedElement = field == null ? null : element;
        if (field != null)
        {
            field.TakeFocus();
            // Drawn before the next frame's input, the field already shows where its caret is.
            field.KeepCaretInView(element!.Size.X, _host.Platform.TextAdvance);
        }
    }

    private static Element? Up(Element? e, Func<Element, bool> pick)
    {
        for (; e != null; e = e.Parent)
        {
            if (pick(e))
            {
                return e;
            }
        }
        return null;
    }
}
