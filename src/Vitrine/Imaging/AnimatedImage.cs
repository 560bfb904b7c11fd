using Vitrine.Engine;

namespace Vitrine;

/// <summary>Decodes GIF frames for the grid's players.</summary>
public sealed class AnimatedImage : Component
{
    public static AnimatedImage AI = null!;

    public override void Start() => AI = this;
}
