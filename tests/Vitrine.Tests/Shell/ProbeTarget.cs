using Vitrine.Engine;

namespace Vitrine.Tests.Shell;

/// <summary>A component that others reach into, for the ownership scan's own test.</summary>
internal sealed class ProbeTarget : AppComponent
{
    public int Count;
    public Element Panel = new();

    public bool Flag { get; set; }

    public void Own() => (Count, Flag, Panel) = (2, true, new Element());
}
