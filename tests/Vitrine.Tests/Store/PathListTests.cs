namespace Vitrine.Tests.Store;

/// <summary>Image path lists, icons, reduced-size paths and pruning on a small store fixture.</summary>
[Collection(AppCollection.Name)]
public sealed class PathListTests : IDisposable
{
    private static readonly string A = TestAddress.For("collectiona"), B = TestAddress.For("collectionb"), D = TestAddress.For("collectiond");
    private static readonly string Owner = TestAddress.For("owner");
    private readonly AppHarness _app = new();

    public PathListTests()
    {
        foreach (var c in new[] { A, B })
        {
            _app.Parts.RegisterCollection(c);
        }
        _app.Parts.RegisterOwner(Owner);
    }

    private string Image(string contract, string name, bool create = true)
    {
        string path = _app.Parts.StorePaths.ContractDirPath(contract) + name;
        if (create)
        {
            Directory.CreateDirectory(_app.Parts.StorePaths.ContractDirPath(contract));
            File.WriteAllText(path, "x");
        }
        return path;
    }

    private void Own(params string[] paths) => FileOperator.FileOverWrite(paths, _app.Parts.StorePaths.OwnerFilePath(Owner));

    [Fact]
    public void The_display_order_is_board_order_then_file_name_and_the_gif_stands_for_its_first_frame()
    {
        string p1 = Image(B, "b1.png"), p2 = Image(A, "a2.png"), gif = Image(A, "a1.gif"), frame = Image(A, "a1.png");
        string missing = Image(A, "gone.png", create: false), foreign = Image(D, "d.png");
        Own(p1, p2, gif, missing, foreign, p2);
        Assert.Equal([gif, p2, p1], _app.Parts.StorePaths.SortImagePath(_app.Parts.StorePaths.ImagePathList(Owner)));
        Assert.Contains(frame, _app.Parts.ImageDeleter.NeedPathList());

        _app.Parts.ContractInit.InactiveContractRegistration(Owner, A);
        Assert.Equal([p1], _app.Parts.StorePaths.ActivePathList(_app.Parts.StorePaths.SortImagePath(_app.Parts.StorePaths.ImagePathList(Owner))));
        Assert.Equal([B], _app.Parts.ContractInit.ActiveContractAddressList(Owner));
        Assert.Equal([B, A, A, A, D, A], _app.Parts.ContractInit.OwnedContractList(Owner));
    }

    [Fact]
    public void Icons_and_reduced_paths_prefer_existing_copies()
    {
        string a1 = Image(A, "a1.png"), a2 = Image(A, "A2.PNG"), gif = Image(A, "g.gif");
        Directory.CreateDirectory(_app.Parts.StorePaths.ContractMiniSizeDirPath(A, 64));
        File.WriteAllText(_app.Parts.StorePaths.ContractMiniSizeDirPath(A, 64) + "A2.PNG", "x");
        Own(a2);
        Assert.Equal(_app.Parts.StorePaths.ContractMiniSizeDirPath(A, 64) + "A2.PNG", _app.Parts.StorePaths.OriginPathToMiniSizePath(a2, 64));
        Assert.Equal(a1, _app.Parts.StorePaths.OriginPathToMiniSizePath(a1, 64));
        Assert.Equal(gif, _app.Parts.StorePaths.OriginPathToMiniSizePath(gif, 64));

        var icons = _app.Parts.StorePaths.IconPathDict(64);
        Assert.Equal(_app.Parts.StorePaths.ContractMiniSizeDirPath(A, 64) + "A2.PNG", icons[A]);
        Assert.Equal("", icons[B]);
        Own();
        Assert.Equal(_app.Parts.StorePaths.ContractMiniSizeDirPath(A, 64) + "A2.PNG", _app.Parts.StorePaths.IconPathDict(64)[A]);
        File.Delete(a2);
        Assert.Equal(a1, _app.Parts.StorePaths.IconPathDict(64)[A]);
    }

    [Fact]
    public void Pruning_after_a_refresh_touches_only_the_requested_collections_and_spares_failed_ones()
    {
        string p1 = Image(A, "1.png"), p2 = Image(A, "2.png"), p3 = Image(A, "3.png"), p9 = Image(B, "9.png");
        Own(p1, p2, p9);
        var cs = _app.Parts.ContractSaver;
        cs.searchContractList = [A];
        cs.searchPathDict = new() { [Owner] = [p1, p3] };
        _app.Parts.StorePaths.UnnecessaryPathDelete();
        Assert.Equal([p1, p9, p3], _app.Parts.StorePaths.ImagePathList(Owner));

        // A collection whose pages failed keeps what its owners had.
        Own(p1, p2, p9);
        cs.failedContractList = [A];
        _app.Parts.StorePaths.UnnecessaryPathDelete();
        Assert.Equal([p1, p2, p9, p3], _app.Parts.StorePaths.ImagePathList(Owner));
    }

    [Fact]
    public void Deleting_a_collection_removes_its_lines_files_and_copies_and_keeps_its_empty_directory()
    {
        string a1 = Image(A, "1.png"), a2 = Image(A, "2.png"), b1 = Image(B, "1.png");
        _app.Parts.FileOperator.MakeContractMiniSizeDir(A);
        File.WriteAllText(_app.Parts.StorePaths.ContractMiniSizeDirPath(A, 32) + "1.png", "x");
        _app.Parts.FileOperator.MakeContractFile(A);
        Own(a1, b1, a2);
        _app.Parts.ContractInit.ContractDelete(A);
        Assert.Equal("\n" + b1 + "\n\n", File.ReadAllText(_app.Parts.StorePaths.OwnerFilePath(Owner)));
        Assert.Equal([B], _app.Parts.ContractInit.ContractAddressList());
        Assert.False(File.Exists(_app.Parts.StorePaths.ContractFilePath(A)));

        _app.Parts.ImageDeleter.ImageDelete();
        _app.Parts.ImageDeleter.DirectoryDelete();
        Assert.False(File.Exists(a1) || File.Exists(a2));
        Assert.True(File.Exists(b1));
        Assert.True(Directory.Exists(_app.Parts.StorePaths.ContractDirPath(A)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_app.Parts.StorePaths.ContractDirPath(A)));
        Assert.Contains("Deleted : " + a1, _app.LogLines());
    }

    public void Dispose() => _app.Dispose();
}
