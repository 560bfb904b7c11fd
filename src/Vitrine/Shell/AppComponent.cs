using Vitrine.Engine;

namespace Vitrine;

/// <summary>A component of the app: it reaches the other parts of its own app through <see cref="Parts"/>.</summary>
public abstract class AppComponent : Component
{
    /// <summary>The app this component belongs to; set by <see cref="AppParts"/> or by whoever attaches the behaviour.</summary>
    public AppParts Parts { get; set; } = null!;

    /// <summary>
    /// Called on every component after a resize handed the components the elements of a new layout:
    /// what this component added to the old layout or measured from the old canvas, it adds or measures again.
    /// </summary>
    public virtual void LaidOutAgain()
    {
    }
}
