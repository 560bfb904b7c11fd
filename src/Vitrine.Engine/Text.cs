namespace Vitrine.Engine;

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
