namespace Vitrine.Tests.Gallery;

/// <summary>
/// The first places of the grid found from the owner's list alone: always the beginning of what
/// the grid shows once the directories are listed (the grid shows its list from the end), never other places.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class DisplayListHeadTests : IDisposable
{
    private static readonly string s_a = TestAddress.For("heada"), s_b = TestAddress.For("headb"), s_foreign = TestAddress.For("headforeign");
    private static readonly string s_owner = TestAddress.For("headowner");
    private readonly AppHarness _app = new();

    public DisplayListHeadTests()
    {
        _app.Parts.RegisterCollection(s_a);
        _app.Parts.RegisterCollection(s_b);
        _app.Parts.RegisterOwner(s_owner);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>"a1" is a1.png of the first collection, "b2" b2.png of the second, "x1" of an unregistered one; a "-" before a name leaves its file out of the store.</summary>
    private string Path(string code)
    {
        bool absent = code.StartsWith('-');
        string name = code.TrimStart('-');
        string contract = name[0] switch { 'a' => s_a, 'b' => s_b, _ => s_foreign };
        string dir = _app.Parts.StorePaths.ContractDirPath(contract);
        string path = dir + name + (name.EndsWith(".json", StringComparison.Ordinal) ? "" : ".png");
        if (!absent)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, "x");
        }
        return path;
    }

    [Theory]
    [InlineData("a1 a2 a3 b1 b2", "", 3, "b2 b1 a3")]
    [InlineData("a1 a2 a3 b1 b2", "", 10, "b2 b1 a3 a2 a1")]
    [InlineData("b1 a3 b2 a1 a2", "", 4, "b2 b1 a3 a2")]
    [InlineData("a1 a2 a3 b1 b2", "b", 2, "a3 a2")]
    [InlineData("a1 a2 a3 b1 b2", "a", 5, "b2 b1")]
    // A file gone from the store: passed over where every name of its collection was looked at, else the head stops before it.
    [InlineData("a1 a2 a3 b1 -b2", "", 3, "b1 a3 a2")]
    [InlineData("a1 a2 a3 b1 -b2", "", 1, "")]
    [InlineData("a1 a2 -a3 b1 b2", "", 3, "b2 b1 a2")]
    // A line listed twice is one place; details files and unregistered collections are no places.
    [InlineData("a1 a3 a3 a2 b1", "", 10, "b1 a3 a2 a1")]
    [InlineData("a1 a1.json x1 b1", "", 10, "b1 a1")]
    [InlineData("", "", 5, "")]
    public void The_head_begins_what_the_grid_shows(string owned, string hidden, int count, string expected)
    {
        var store = _app.Parts.StorePaths;
        var lines = owned.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Path).ToList();
        FileOperator.FileOverWrite(lines, store.OwnerFilePath(s_owner));
        var hiddenSet = hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => h == "a" ? s_a : s_b).ToHashSet(StringComparer.Ordinal);
        var contracts = _app.Parts.CollectionRegistry.ContractAddressList();

        var head = DisplayListHead.Find(store, s_owner, contracts, hiddenSet, count);

        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => _app.Parts.StorePaths.ContractDirPath(s[0] == 'a' ? s_a : s_b) + s + ".png"), head);
        var shown = store.DisplayList(s_owner, contracts, hiddenSet).AsEnumerable().Reverse();
        Assert.Equal(shown.Take(head.Count), head);
    }
}
