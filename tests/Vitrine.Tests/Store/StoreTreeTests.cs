namespace Vitrine.Tests.Store;

[Collection(AppCollection.Name)]
public class StoreTreeTests
{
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
                Assert.Equal("", Preferences.GetString("OwnerAddress"));
                Assert.Contains(app.StoreRoot + "AllOwnerAddresses.txt was created", app.LogLines());
                Assert.Empty(app.Parts.ContractInit.iconPathDict);
                app.RunFrames(3);
                prefsTime = File.GetLastWriteTimeUtc(Path.Combine(dir, VitrineApp.PreferencesFile));
            }
            using (var again = new AppHarness(dir))
            {
                Assert.Equal(firstTree, Tree(again.StoreRoot));
                Assert.DoesNotContain(again.LogLines(), l => l.EndsWith(" was created", StringComparison.Ordinal));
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
                OwnerInit.OwnerRegistration(owner);
                FileOperator.MakeInactiveContractsFile(owner);
                Preferences.SetString("OwnerAddress", owner);
                File.Delete(StorePaths.InactiveContractFilePath(owner));
            }
            using (var second = new AppHarness(dir))
            {
                Assert.True(File.Exists(StorePaths.InactiveContractFilePath(owner)));
                Assert.True(File.Exists(StorePaths.LastTransactionFilePath(owner)));
                Assert.Equal(owner, Preferences.GetString("OwnerAddress"));
                File.WriteAllText(StorePaths.AllOwnerFilePath(), "");
            }
            using (var third = new AppHarness(dir))
            {
                Assert.Equal("", Preferences.GetString("OwnerAddress"));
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
        Assert.Equal(app.StoreRoot + "ContractAddress/C/64/", StorePaths.ContractMiniSizeDirPath("C", 64));
        Assert.NotEqual(StorePaths.OwnerFilePath("terra1Abc"), StorePaths.OwnerFilePath("terra1abc"));
        FileOperator.MakeOwnerFile("terra1Abc");
        FileOperator.MakeOwnerFile("terra1abc");
        Assert.Equal(2, Directory.GetFiles(StorePaths.OwnersDirPath()).Length);
    }

    [Fact]
    public void Deleting_inside_a_directory_keeps_the_directory_and_a_reset_gives_the_first_start_tree()
    {
        using var app = new AppHarness();
        string target = app.StoreRoot + "ContractAddress/C/";
        Directory.CreateDirectory(target + "64");
        File.WriteAllText(target + "a.png", "x");
        File.WriteAllText(target + "64/a.png", "x");
        FileOperator.TargetDirectoryDelete(target);
        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        Assert.Single(app.LogLines(), l => l == "Deleted the files and subdirectories in the directory.");

        FileOperator.TargetDirectoryDelete(app.StoreRoot + "nothing/");
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message == "The given directory does not exist.");

        OwnerInit.OwnerRegistration(TestAddress.For("owner"));
        Preferences.SetString("OwnerAddress", TestAddress.For("owner"));
        Preferences.SetInt("ColumnCount", 5);
        app.Parts.FileOperator.AllFileDelete();
        Assert.Equal(s_tree, Tree(app.StoreRoot));
        Assert.Equal("", Preferences.GetString("OwnerAddress"));
        Assert.Equal(5, Preferences.GetInt("ColumnCount"));
        app.RunFrames();
    }
}
