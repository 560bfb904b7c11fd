/*
 * Drives the registry of an app built by the harness, checking both what it answers and which
 * changes it announces. xUnit makes a new instance of the class for each test, so each test starts
 * with its own harness, which Dispose tears down. The first test compares the recorded Changed
 * events with the reads, and the second feeds picture paths to the held counts.
 */
namespace Vitrine.Tests.Collections;

/// <summary>One record a collection: icons and held counts change through the registry, which tells of each change.</summary>
public sealed class CollectionRegistryTests : IDisposable
{
    private static readonly string s_a = TestAddress.For("regcola"), s_b = TestAddress.For("regcolb"), s_c = TestAddress.For("regcolc");
    private readonly AppHarness _app = new();

    private CollectionRegistry Registry => _app.Parts.CollectionRegistry;

    [Fact]
    public void A_fresh_set_of_icons_drops_the_icons_it_lacks_and_a_found_icon_does_not_replace_one_looked_up()
    {
        var changes = new List<(Collection? Old, Collection New)>();
        // Seeded before the handler is attached, so these first icons are not among the recorded
        // changes. The empty path gives s_b a record whose icon is still to be found.
        Registry.ReplaceIcons(new Dictionary<string, string> { [s_a] = "a.png", [s_b] = "" });
        Registry.Changed += (old, now) => changes.Add((old, now));

        Registry.ReplaceIcons(new Dictionary<string, string> { [s_b] = "b.png" });
        Assert.Null(Registry.IconPath(s_a));
        Assert.Equal("b.png", Registry.IconPath(s_b));
        Assert.Equal(new Dictionary<string, string> { [s_b] = "b.png" }, Registry.IconPaths());

        Registry.SetIconIfNone(s_b, "other.png");
        Registry.SetIconIfNone(s_c, "c.png");
        Assert.Equal("b.png", Registry.IconPath(s_b));
        Assert.Equal("c.png", Registry.IconPath(s_c));

        // The same icon again is no change.
        Registry.SetIcon(s_c, "c.png");
        // Three entries only: the SetIconIfNone on s_b, which already had "b.png", and the
        // repeated SetIcon on s_c raised nothing.
        Assert.Equal(
            [(s_a, "a.png", (string?)null), (s_b, "", "b.png"), (s_c, null, "c.png")],
            changes.Select(c => (c.New.Address, c.Old?.IconPath, c.New.IconPath)));
    }

    [Fact]
    public void Held_pictures_are_counted_for_registered_collections_only_and_keep_the_icon()
    {
        var paths = _app.Parts.StorePaths;
        Registry.SetIcon(s_a, "a.png");
        string Picture(string contract, string name) => paths.ContractDirPath(contract) + name;
        // s_b is registered but has no picture, while s_c has a picture but is not registered.
        // Both report 0, and s_c must not gain a record from its stray file.
        Registry.CountHeld([s_a, s_b], [Picture(s_a, "1.png"), Picture(s_a, "2.png"), Picture(s_c, "3.png")]);
        Assert.Equal((2, 0, 0), (Registry.HeldCount(s_a), Registry.HeldCount(s_b), Registry.HeldCount(s_c)));
        Assert.Null(Registry.Find(s_c));
        Assert.Equal("a.png", Registry.IconPath(s_a));
        Registry.ResetHeldCount(s_a);
        Assert.Equal(new Collection(s_a, "a.png", 0), Registry.Find(s_a));
    }

    public void Dispose() => _app.Dispose();
}
