namespace Vitrine.Engine;

/// <summary>An image widget: a picture or a texture, tinted by a colour, shown through a UV rectangle.</summary>
public sealed class Image
{
    public Sprite? Sprite { get; set; }

    /// <summary>A texture shown directly; drawn instead of <see cref="Sprite"/> when set.</summary>
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public UvRect Uv { get; set; } = UvRect.Full;

    /// <summary>Whether the image takes pointer input (blocks what lies below).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Radius of rounded corners in the element's units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Width of an outline drawn inside the edge of an untextured image, in the element's units; 0 for none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>The texture that will be drawn, if any.</summary>
    public Texture? DrawnTexture => Texture ?? Sprite?.Texture;

    public Image Clone() => (Image)MemberwiseClone();
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text widget; the renderer rasterises it with the system's fonts.</summary>
public sealed class Text
{
    public string Value { get; set; } = "";

    public Color Color { get; set; } = Color.Black;

    public float FontSize { get; set; } = 24;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines at spaces to fit the element's width, keeping at most this many lines (the last ends in "…"); 0 leaves lines as they are.</summary>
    public int WrapLines { get; set; }

    /// <summary>A rounded plate drawn behind the lines, sized to them; clear for none.</summary>
    public Color Backdrop { get; set; } = Color.Clear;

    /// <summary>Space between the lines and the plate's edge, in the element's units.</summary>
    public float BackdropPadding { get; set; }

    /// <summary>Corner radius of the plate, in the element's units.</summary>
    public float BackdropRadius { get; set; }

    public Text Clone() => (Text)MemberwiseClone();
}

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
