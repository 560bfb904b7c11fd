namespace Vitrine.Tests.Store;

/// <summary>
/// How image-list lines map to files: relative to the store root, old absolute lines rebased,
/// nothing outside the store, and the collection read below the store root only.
/// </summary>
public sealed class StorePathTests
{
    // A data directory whose own path holds "ContractAddress/<address>/" and "store/".
    private const string Root = "/home/u/store/ContractAddress/terra1decoy/data/store";
    private const string C = "terra1zgk9juyrh4pcklmdw2hht5p9jjyfjerhac5dd3";
    // The parts of an app that is never booted: path rules need nothing else.
    private readonly AppParts _parts = new(new Settings(), Root, Preferences.Open("/nonexistent/preferences.json", new Log { ConsoleEnabled = false }), new Log { ConsoleEnabled = false });

    public static TheoryData<string, string?> Entries => new()
    {
        { "ContractAddress/" + C + "/a.png", Root + "/ContractAddress/" + C + "/a.png" },
        { Root + "/ContractAddress/" + C + "/a.png", Root + "/ContractAddress/" + C + "/a.png" },
        // Lines of a data directory that lived elsewhere point into its own store tree.
        { "/old/home/.local/share/vitrine/store/ContractAddress/" + C + "/a.gif", Root + "/ContractAddress/" + C + "/a.gif" },
        { "/x/store/y/store/ContractAddress/" + C + "/b.png", Root + "/ContractAddress/" + C + "/b.png" },
        // Lines that would leave the store.
        { "ContractAddress/../../../etc/passwd", null },
        { "../evil", null },
        { "ContractAddress/" + C + "/../../../x.png", null },
        { "ContractAddress//a.png", null },
        // An absolute path of no store is left as it is: no store file is ever taken for it.
        { "/x/0", "/x/0" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Image_list_lines_read_relative_to_the_store_root_and_never_leave_it(string entry, string? expected)
    {
        Assert.Equal(expected, _parts.StorePaths.ImagePathFromEntry(entry));
        if (expected != null && expected.StartsWith(Root, StringComparison.Ordinal))
        {
            Assert.True(_parts.StorePaths.IsInsideStore(expected));
            Assert.Equal("ContractAddress/" + C + "/" + Path.GetFileName(expected), _parts.StorePaths.ImageEntry(expected));
        }
    }

    [Theory]
    [InlineData(Root + "/ContractAddress/" + C + "/a.png", C)]
    [InlineData(Root + "/ContractAddress/" + C + "/64/a.png", C)]
    [InlineData("ContractAddress/" + C + "/a.png", C)]
    [InlineData("/elsewhere/store/ContractAddress/" + C + "/a.png", C)]
    [InlineData(Root + "/OwnerAddress/" + C + ".txt", null)]
    [InlineData(Root + "/ContractAddress/" + C + ".txt", null)]
    public void The_collection_of_an_image_is_read_below_the_store_root(string path, string? expected)
    {
        Assert.Equal(expected, _parts.StorePaths.ContractOfImagePath(path));
        Assert.Equal(expected, _parts.CollectionRegistry.ExtractContractAddressRegex(path));
    }

    [Theory]
    [InlineData(Root + "/OwnerAddress/../../evil.txt", false)]
    [InlineData(Root + "/InactiveContractAddress/../x.txt", true)]
    [InlineData(Root + "/../store-other/x", false)]
    [InlineData(Root, false)]
    public void Paths_are_inside_the_store_only_when_they_resolve_below_its_root(string path, bool inside) =>
        Assert.Equal(inside, _parts.StorePaths.IsInsideStore(path));
}
