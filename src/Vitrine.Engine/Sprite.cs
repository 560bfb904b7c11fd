namespace Vitrine.Engine;

/// <summary>A picture for image elements: a texture drawn in code or loaded from a file.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "")
    {
        Texture = texture;
        Name = name;
    }

    public Texture Texture { get; }

    public string Name { get; }
}
