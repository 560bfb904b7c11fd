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
