/*
 * Starts the app on temporary data directories and checks the store tree it leaves on disk,
 * together with the preferences and log lines that go with it. The start tests run several
 * AppHarness instances one after another on the same directory, disposing each before the next, so
 * state passes between them only through files. The other tests use one instance to check path
 * building, emptying a directory and a full reset. Tree turns the disk state into a sorted list
 * that can be compared with s_tree.
 */
namespace Vitrine.Tests.Store;

public class StoreTreeTests
{
    /// <summary>
    /// Entries are in ordinal order and directories end in a slash, matching what Tree returns. A
    /// new entry must go in its sorted place, because the comparison is by position.
    /// </summary>
    private static readonly string[] s_tree =
    [
        "AllContractAddresses.txt",
        "AllOwnerAddresses.txt",
        "ContractAddress/",
        "InactiveContractAddress/",
        "LastTransaction/",
        "NextUrl/",
        "OwnerAddress/",
    ];

    /// <summary>
    /// The root must end in a slash, as StoreRoot does, or the cut would leave a leading slash on
    /// each name. For example, root "/d/" turns "/d/NextUrl" into "NextUrl/".
    /// </summary>
    private static string[] Tree(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => p[root.Length..] + (Directory.Exists(p) ? "/" : ""))
            .Order(StringComparer.Ordinal)
            .ToArray();

    [Fact]
    public void A_first_start_creates_the_empty_tree_and_clears_the_current_owner_and_a_second_start_changes_nothing()
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            string[] firstTree;
            DateTime prefsTime;
            using (var app = new AppHarness(dir))
            {
                firstTree = Tree(app.StoreRoot);
                Assert.Equal(s_tree, firstTree);
                Assert.Equal("", app.Parts.Preferences.GetString("OwnerAddress"));
                Assert.Contains(app.StoreRoot + "AllOwnerAddresses.txt was created", app.LogLines());
                Assert.Empty(app.Parts.CollectionRegistry.IconPaths());
                // Frames run before the time is taken, so a preferences write made during them is
                // already included in it.
                app.RunFrames(3);
                prefsTime = File.GetLastWriteTimeUtc(Path.Combine(dir, VitrineApp.PreferencesFile));
            }
            using (var again = new AppHarness(dir))
            {
                Assert.Equal(firstTree, Tree(again.StoreRoot));
                Assert.DoesNotContain(again.LogLines(), l => l.EndsWith(" was created", StringComparison.Ordinal));
                // An unchanged write time shows that the second start did not rewrite the
                // preferences, even with equal content.
                Assert.Equal(prefsTime, File.GetLastWriteTimeUtc(Path.Combine(dir, VitrineApp.PreferencesFile)));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_start_completes_a_registered_owners_missing_files_and_drops_a_current_owner_nobody_registered()
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            string owner = TestAddress.For("owner");
            using (var first = new AppHarness(dir))
            {
                first.Parts.OwnerInit.OwnerRegistration(owner);
                first.Parts.FileOperator.MakeInactiveContractsFile(owner);
                first.Parts.Preferences.SetString("OwnerAddress", owner);
                // Deleting the file after registration leaves a registered owner with an
                // incomplete set, which the second start has to repair.
                File.Delete(first.Parts.StorePaths.InactiveContractFilePath(owner));
            }
            using (var second = new AppHarness(dir))
            {
                Assert.True(File.Exists(second.Parts.StorePaths.InactiveContractFilePath(owner)));
                Assert.True(File.Exists(second.Parts.StorePaths.LastTransactionFilePath(owner)));
                Assert.Equal(owner, second.Parts.Preferences.GetString("OwnerAddress"));
                // Emptying the owner list leaves the preference still naming this owner, so the
                // third start meets a current owner that is not registered and must clear it.
                File.WriteAllText(second.Parts.StorePaths.AllOwnerFilePath(), "");
            }
            using (var third = new AppHarness(dir))
            {
                Assert.Equal("", third.Parts.Preferences.GetString("OwnerAddress"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Paths_use_addresses_verbatim()
    {
        using var app = new AppHarness();
        Assert.Equal(app.StoreRoot + "ContractAddress/C/64/", app.Parts.StorePaths.ContractMiniSizeDirPath("C", 64));
        // The two addresses differ only in the case of one letter and must stay two owners. The
        // count of two files below also needs a file system that distinguishes case.
        Assert.NotEqual(app.Parts.StorePaths.OwnerFilePath("terra1Abc"), app.Parts.StorePaths.OwnerFilePath("terra1abc"));
        app.Parts.FileOperator.MakeOwnerFile("terra1Abc");
        app.Parts.FileOperator.MakeOwnerFile("terra1abc");
        Assert.Equal(2, Directory.GetFiles(app.Parts.StorePaths.OwnersDirPath()).Length);
    }

    [Fact]
    public void Deleting_inside_a_directory_keeps_the_directory_and_a_reset_gives_the_first_start_tree()
    {
        using var app = new AppHarness();
        string target = app.StoreRoot + "ContractAddress/C/";
        Directory.CreateDirectory(target + "64");
        File.WriteAllText(target + "a.png", "x");
        File.WriteAllText(target + "64/a.png", "x");
        app.Parts.FileOperator.TargetDirectoryDelete(target);
        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        // Single checks that emptying is logged once for the whole target, not again for the
        // nested 64 directory.
        Assert.Single(app.LogLines(), l => l == "Emptied the directory " + target);

        // A missing directory leads to a warning instead of an exception.
        app.Parts.FileOperator.TargetDirectoryDelete(app.StoreRoot + "nothing/");
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message == "The directory to empty does not exist: " + app.StoreRoot + "nothing/");

        app.Parts.OwnerInit.OwnerRegistration(TestAddress.For("owner"));
        app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("owner"));
        // This value is set so that the reset can be shown to clear the current owner but keep
        // other preferences.
        app.Parts.Preferences.SetInt("ColumnCount", 5);
        app.Parts.FileOperator.AllFileDelete();
        // AllFileDelete must also recreate the empty tree within the running app, since no new
        // start happens before this check.
        Assert.Equal(s_tree, Tree(app.StoreRoot));
        Assert.Equal("", app.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal(5, app.Parts.Preferences.GetInt("ColumnCount"));
        // Running frames after the reset checks that the app can carry on with the emptied store.
        app.RunFrames();
    }
}
