namespace Vitrine.Tests.Shell;

/// <summary>A component that reaches into <see cref="ProbeTarget"/> in every way the scan must see.</summary>
internal sealed class ProbeWriter : AppComponent
{
    public static void Poke(ProbeTarget t)
    {
        t.Count = 1;
        t.Flag = true;
        t.Panel.SetActive(false);
        t.Own();
    }

    // A lambda is its component's own code too: the scan follows it out of its closure class.
    public static Action Later(ProbeTarget t) => () => t.Count = 3;
}
