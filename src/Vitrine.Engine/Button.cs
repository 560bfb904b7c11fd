namespace Vitrine.Engine;

/// <summary>A button: raises <see cref="Click"/> on a tap (press and release on the same element).</summary>
public sealed class Button
{
    public event Action? Click;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab stops on the button; layers and grid cells, which the keyboard reaches otherwise, do not.</summary>
    public bool TabStop { get; set; } = true;

    /// <summary>What the button does, shown after a short hover (icon buttons carry one); empty for none.</summary>
    public string Tooltip { get; set; } = "";

    /// <summary>The pointer rests over the button (no button held); drawn a shade darker.</summary>
    public bool Hovered { get; set; }

    internal void RaiseClick() => Click?.Invoke();

    /// <summary>Runs the click handlers as a tap would, whatever the pointer does.</summary>
    public void PerformClick() => Click?.Invoke();

    /// <summary>The copy keeps no handlers; the template's owner binds the clone's own.</summary>
    public Button Clone() => new() { Interactable = Interactable, TabStop = TabStop, Tooltip = Tooltip };
}
