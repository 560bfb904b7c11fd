namespace Vitrine.Tests.Shell;

/// <summary>
/// Each component owns its fields and its elements: other code asks it (a method, an event, a
/// state object) and never writes its fields or touches its elements. Read from the compiled
/// code, so it stays true as the app grows.
/// </summary>
public sealed class OwnershipTests
{
    [Fact]
    public void No_code_writes_a_components_fields_or_touches_its_elements_from_outside()
    {
        var breaches = OwnershipScan.Breaches(typeof(AppParts).Assembly);
        Assert.True(breaches.Count == 0, $"{breaches.Count} places reach into a component:\n" + string.Join('\n', breaches));
    }

    [Fact]
    public void The_scan_sees_a_field_written_a_setter_called_and_an_element_touched_from_outside_and_not_from_inside()
    {
        var found = OwnershipScan.Breaches(typeof(OwnershipTests).Assembly)
            .Where(b => b.StartsWith("Probe", StringComparison.Ordinal))
            .Select(b => System.Text.RegularExpressions.Regex.Replace(b, @"DisplayClass\d+_\d+", "DisplayClass"));
        Assert.Equal(
            [
                "ProbeWriter (<>c__DisplayClass.<Later>b__0) writes ProbeTarget.Count",
                "ProbeWriter (ProbeWriter.Poke) touches ProbeTarget.Panel",
                "ProbeWriter (ProbeWriter.Poke) writes ProbeTarget.Count",
                "ProbeWriter (ProbeWriter.Poke) writes ProbeTarget.Flag",
            ],
            found);
    }
}
