using System.Reflection;
using System.Reflection.Emit;
using Vitrine.Engine;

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
        // The places not yet mended are listed beside this file; the list may only shrink.
        var known = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "OwnershipBreaches.txt"))
            .Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
        var added = breaches.Where(b => !known.Contains(b)).ToList();
        var mended = known.Where(k => !breaches.Contains(k)).Order(StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0, $"{added.Count} new places reach into a component:\n" + string.Join('\n', added));
        Assert.True(mended.Count == 0, $"mended, take them off OwnershipBreaches.txt:\n" + string.Join('\n', mended));
    }
}
