/*
 * Checks how owner lists on disk turn into display lists, counts, icons and deletions. The
 * constructor registers two collections and an owner, Image creates small files in a collection's
 * directory, and Own writes the owner's list. The tests then call StorePaths, CollectionRegistry
 * or ImageDeleter and compare exact paths, often after changing the list again to show that
 * remembered results do not go stale.
 */
namespace Vitrine.Tests.Store;

/// <summary>Image path lists, icons, reduced-size paths and pruning on a small store fixture.</summary>
public sealed class PathListTests : IDisposable
{
    private static readonly string s_a = TestAddress.For("collectiona"), s_b = TestAddress.For("collectionb"), s_d = TestAddress.For("collectiond");
    private static readonly string s_owner = TestAddress.For("owner");
    private readonly AppHarness _app = new();

    /// <summary>
    /// The order of registration is the board order that the display tests expect: s_a before s_b.
    /// s_d stays unregistered and serves as a foreign collection.
    /// </summary>
    public PathListTests()
    {
        foreach (var c in new[] { s_a, s_b })
        {
            _app.Parts.RegisterCollection(c);
        }
        _app.Parts.RegisterOwner(s_owner);
    }

    /// <summary>
    /// The directory path already ends in a separator, so the name is appended directly. With
    /// create set to false the path names a file that does not exist.
    /// </summary>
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

    /// <summary>
    /// Replaces the whole list; without arguments it empties it. The lines are full paths here,
    /// while other tests write ImageEntry lines, and both forms are read back as full paths.
    /// </summary>
    private void Own(params string[] paths) => FileOperator.FileOverWrite(paths, _app.Parts.StorePaths.OwnerFilePath(s_owner));

    [Fact]
    public void The_display_order_is_board_order_then_file_name_and_the_gif_stands_for_its_first_frame()
    {
        string p1 = Image(s_b, "b1.png"), p2 = Image(s_a, "a2.png"), gif = Image(s_a, "a1.gif"), frame = Image(s_a, "a1.png");
        string missing = Image(s_a, "gone.png", create: false), foreign = Image(s_d, "d.png");
        // One list with every special case: collections out of order, a missing file, an
        // unregistered collection and p2 twice. The display list keeps gif, p2 and p1.
        Own(p1, p2, gif, missing, foreign, p2);
        Assert.Equal([gif, p2, p1], _app.Parts.StorePaths.SortImagePath(_app.Parts.StorePaths.ImagePathList(s_owner)));
        // No line names the frame, but the gif needs it, so it must count as needed or
        // ImageDeleter would treat it as unused.
        Assert.Contains(frame, _app.Parts.ImageDeleter.NeedPathList());

        _app.Parts.CollectionRegistry.InactiveContractRegistration(s_owner, s_a);
        Assert.Equal([p1], _app.Parts.StorePaths.ActivePathList(_app.Parts.StorePaths.SortImagePath(_app.Parts.StorePaths.ImagePathList(s_owner))));
        Assert.Equal([s_b], _app.Parts.CollectionRegistry.ActiveContractAddressList(s_owner));
        // One address for each of the six lines in file order, including the missing, foreign and
        // repeated ones.
        Assert.Equal([s_b, s_a, s_a, s_a, s_d, s_a], _app.Parts.CollectionRegistry.OwnedContractList(s_owner));
    }

    /// <summary>A list read again after a rewrite of the same length in the same instant gives the new lines, and the grid's list agrees with the long road.</summary>
    [Fact]
    public void A_rewritten_owner_list_is_read_anew_and_the_grid_list_matches_sort_then_filter()
    {
        string a1 = Image(s_a, "a1.png"), a2 = Image(s_a, "a2.png"), b1 = Image(s_b, "b1.png");
        var store = _app.Parts.StorePaths;
        Own(a1, b1);
        // This reading matters: it gives the store something to remember, so that the next one can
        // show whether the rewrite is noticed although the length is unchanged.
        Assert.Equal([a1, b1], store.ImagePathList(s_owner));
        Own(a2, b1);
        Assert.Equal([a2, b1], store.ImagePathList(s_owner));
        // Lines appended after a reading: the new ones join the old, a line leaving the store among them is left out.
        File.AppendAllText(store.OwnerFilePath(s_owner), store.ImageEntry(a1) + "\n../escape.png\n" + store.ImageEntry(b1) + "\n");
        Assert.Equal([a2, b1, a1, b1], store.ImagePathList(s_owner));
        // ImagePathList keeps b1 twice in file order, while DisplayList sorts and shows it once.
        Assert.Equal([a1, a2, b1], store.DisplayList(s_owner, _app.Parts.CollectionRegistry.ContractAddressList(), new HashSet<string>()));
        // A byte-order mark, blank lines and a line ended by "\r" read as the line files do elsewhere.
        File.WriteAllText(store.OwnerFilePath(s_owner), store.ImageEntry(b1) + "\r\n\r\n" + store.ImageEntry(a1) + "\r", new System.Text.UTF8Encoding(true));
        Assert.Equal(FileOperator.FileRead(store.OwnerFilePath(s_owner)).Select(store.ImagePathFromEntry), store.ImagePathList(s_owner));
        // Pins the expected paths, since the comparison above would also pass if both readers made
        // the same mistake.
        Assert.Equal([b1, a1], store.ImagePathList(s_owner));

        _app.Parts.CollectionRegistry.InactiveContractRegistration(s_owner, s_b);
        var hidden = _app.Parts.CollectionRegistry.InactiveContractAddressList(s_owner).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(
            store.ActivePathList(store.SortImagePath(store.ImagePathList(s_owner))),
            store.DisplayList(s_owner, _app.Parts.CollectionRegistry.ContractAddressList(), hidden));
        // The count covers the whole list, so b1 still counts although its collection is hidden.
        Assert.Equal(2, store.ImageCount(s_owner));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("a\nb\n", 2)]
    [InlineData("a\r\n\r\nb\r", 2)]
    [InlineData("\n\n\na", 1)]
    // A line across the reader's 1 MiB pieces counts once; lines on both sides of it count too.
    [InlineData("long", 3)]
    public void The_image_count_counts_non_empty_lines_and_follows_a_changed_list(string content, int lines)
    {
        var store = _app.Parts.StorePaths;
        string file = store.OwnerFilePath(s_owner);
        if (content == "long")
        {
            // Attribute arguments must be constants, so "long" is replaced here. The x line begins
            // at byte 6 and is 1,048,676 bytes long, which carries it over the first 1 MiB
            // boundary.
            content = "first\n" + new string('x', (1 << 20) + 100) + "\nlast";
        }
        File.WriteAllText(file, content);
        Assert.Equal(lines, store.ImageCount(s_owner));
        // Counted once, kept while the list stays as it was; an appended line is seen at once.
        Assert.Equal(lines, store.ImageCount(s_owner));
        // The leading "\n" ends a last line that had no end, so "a" becomes two lines and not
        // "amore". Where the file already ended in a line end it only adds an empty line, which
        // does not count.
        File.AppendAllText(file, "\nmore\n");
        Assert.Equal(lines + 1, store.ImageCount(s_owner));
    }

    [Fact]
    public void Icons_and_reduced_paths_prefer_existing_copies()
    {
        string a1 = Image(s_a, "a1.png"), a2 = Image(s_a, "A2.PNG"), gif = Image(s_a, "g.gif");
        Directory.CreateDirectory(_app.Parts.StorePaths.ContractMiniSizeDirPath(s_a, 64));
        // Only A2.PNG gets a reduced copy, so a1 and the gif show the fallback to the original
        // path.
        File.WriteAllText(_app.Parts.StorePaths.ContractMiniSizeDirPath(s_a, 64) + "A2.PNG", "x");
        Own(a2);
        Assert.Equal(_app.Parts.StorePaths.ContractMiniSizeDirPath(s_a, 64) + "A2.PNG", _app.Parts.StorePaths.OriginPathToMiniSizePath(a2, 64));
        Assert.Equal(a1, _app.Parts.StorePaths.OriginPathToMiniSizePath(a1, 64));
        Assert.Equal(gif, _app.Parts.StorePaths.OriginPathToMiniSizePath(gif, 64));

        var icons = _app.Parts.StorePaths.IconPathDict(64);
        Assert.Equal(_app.Parts.StorePaths.ContractMiniSizeDirPath(s_a, 64) + "A2.PNG", icons[s_a]);
        Assert.Equal("", icons[s_b]);
        Own();
        // With nothing owned the icon is still the picture that has a copy, although a1 is also
        // there.
        Assert.Equal(_app.Parts.StorePaths.ContractMiniSizeDirPath(s_a, 64) + "A2.PNG", _app.Parts.StorePaths.IconPathDict(64)[s_a]);
        File.Delete(a2);
        // The copy of A2.PNG is still on disk, but without its original it no longer serves, and
        // a1 is used.
        Assert.Equal(a1, _app.Parts.StorePaths.IconPathDict(64)[s_a]);
    }

    [Fact]
    public void Pruning_after_a_refresh_touches_only_the_requested_collections_and_spares_failed_ones()
    {
        string p1 = Image(s_a, "1.png"), p2 = Image(s_a, "2.png"), p3 = Image(s_a, "3.png"), p9 = Image(s_b, "9.png");
        Own(p1, p2, p9);
        var cs = _app.Parts.RefreshCoordinator;
        cs.SearchContractList = [s_a];
        // The refresh asked for s_a alone and found p1 and p3. So p2 goes, p9 stays because its
        // collection was not requested, and p3 is added at the end.
        cs.SearchPathDict = new() { [s_owner] = [p1, p3] };
        _app.Parts.StorePaths.UnnecessaryPathDelete();
        Assert.Equal([p1, p9, p3], _app.Parts.StorePaths.ImagePathList(s_owner));

        // A collection whose pages failed keeps what its owners had.
        Own(p1, p2, p9);
        // The search results are still set from above. Since s_a is now marked as failed, p2 is no
        // proof of a lost picture and stays, while the newly found p3 is still added.
        cs.FailedContractList = [s_a];
        _app.Parts.StorePaths.UnnecessaryPathDelete();
        Assert.Equal([p1, p2, p9, p3], _app.Parts.StorePaths.ImagePathList(s_owner));
    }

    [Fact]
    public void Deleting_a_collection_removes_its_lines_files_and_copies_and_keeps_its_empty_directory()
    {
        // Both collections have a file called 1.png, so a deletion that went by file name alone
        // would take b1 too.
        string a1 = Image(s_a, "1.png"), a2 = Image(s_a, "2.png"), b1 = Image(s_b, "1.png");
        _app.Parts.FileOperator.MakeContractMiniSizeDir(s_a);
        File.WriteAllText(_app.Parts.StorePaths.ContractMiniSizeDirPath(s_a, 32) + "1.png", "x");
        _app.Parts.FileOperator.MakeContractFile(s_a);
        Own(a1, b1, a2);
        _app.Parts.CollectionRegistry.ContractDelete(s_a);
        // The lines of a1 and a2 are blanked in place, which leaves three lines with b1 still in
        // the second.
        Assert.Equal("\n" + b1 + "\n\n", File.ReadAllText(_app.Parts.StorePaths.OwnerFilePath(s_owner)));
        Assert.Equal([s_b], _app.Parts.CollectionRegistry.ContractAddressList());
        Assert.False(File.Exists(_app.Parts.StorePaths.ContractFilePath(s_a)));

        // ContractDelete has removed the lines that named the pictures; ImageDelete and
        // DirectoryDelete then clear the files and the reduced copies.
        _app.Parts.ImageDeleter.ImageDelete();
        _app.Parts.ImageDeleter.DirectoryDelete();
        Assert.False(File.Exists(a1) || File.Exists(a2));
        Assert.True(File.Exists(b1));
        Assert.True(Directory.Exists(_app.Parts.StorePaths.ContractDirPath(s_a)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_app.Parts.StorePaths.ContractDirPath(s_a)));
        Assert.Contains("Picture deleted: " + a1, _app.LogLines());
    }

    public void Dispose() => _app.Dispose();
}
