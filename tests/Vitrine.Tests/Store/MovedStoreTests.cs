/*
 * Copies the data directory of a running app, opens a second app on the copy and checks that the
 * second finds its images under its own root. This works because owner lists hold paths relative
 * to the store. The first app fills the store from its node, CopyTree duplicates it, and the moved
 * app then displays Alice's images and runs a cleanup with Bob as the chosen owner.
 */
namespace Vitrine.Tests.Store;

/// <summary>A data directory copied elsewhere keeps showing, and deleting there keeps, its images.</summary>
public sealed class MovedStoreTests
{
    /// <summary>
    /// The part of each path after from begins with the separator, so it can be appended to to;
    /// from must therefore not end in one. Directories come first because File.Copy does not create
    /// them.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(to + d[from.Length..]);
        }
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Like a copy of a live directory: a write still in progress is missed, not an error.
            try
            {
                File.Copy(f, to + f[from.Length..]);
            }
            catch (FileNotFoundException)
            {
            }
        }
    }

    [Fact]
    public void Lines_hold_relative_paths_so_a_copied_data_directory_shows_its_images_and_deleting_an_owner_there_keeps_the_others()
    {
        using var t = NodeApp.Start();
        var (alice, bob) = t.AddAliceAndBob();
        t.AddCollection(t.Samples.Ownable.Address);
        var lines = File.ReadAllLines(t.Parts.StorePaths.OwnerFilePath(alice));
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith("ContractAddress/" + t.Samples.Ownable.Address + "/", l));
        // Cutting off the store root leaves the part that must be equal in both stores.
        var alicesFiles = t.Parts.StorePaths.ImagePathList(alice).Select(p => p[t.App.StoreRoot.Length..]).ToList();

        // The copy lives under a directory named like a collection directory, to mislead a path rule.
        string copy = Path.Combine(AppHarness.NewTempDirectory(), "ContractAddress", bob, "copy");
        string original = t.App.DataDirectory;
        t.App.RunFrames(5);
        CopyTree(original, copy);
        using var moved = new AppHarness(copy, ownsDirectory: true);
        moved.Parts.Preferences.SetString("OwnerAddress", alice);
        moved.Parts.SquareGrid.GridRedisplay(moved.Parts.GridInit.ColumnCount);
        // Compared as sets, so display order does not matter here.
        Assert.Equal(alicesFiles.ToHashSet(), moved.Parts.SquareGrid.PreviewPathList.Select(p => p[moved.StoreRoot.Length..]).ToHashSet());
        Assert.All(moved.Parts.SquareGrid.PreviewPathList, p => Assert.Equal(t.Samples.Ownable.Address, moved.Parts.CollectionRegistry.ExtractContractAddressRegex(p)));

        moved.Parts.Preferences.SetString("OwnerAddress", bob);
        moved.Parts.OwnerEditDecisionButton.DeleteUnnecessaryFiles();
        // The cleanup's work on the store has to end before the files are checked; otherwise they
        // might be found just before a wrong deletion.
        moved.WaitForStore();
        Assert.All(alicesFiles, f => Assert.True(File.Exists(moved.StoreRoot + f), f));
    }
}
