using Vitrine.Engine;

namespace Vitrine.Tests.Owners;

/// <summary>What deleting an owner removes from the store, and what it must leave.</summary>
public sealed class OwnerDeletionTests
{
    private const string Alice = "terra1fsgzj6t7udv8zhf6zj32mkqhcjcpv52yw55xl5";
    private const string Bob = "terra1my5c5yx3kpe4sd7uf0v9mtryrv8neme83k5whr";
    private const string C = "terra1zgk9juyrh4pcklmdw2hht5p9jjyfjerhac5dd3";

    /// <summary>
    /// Alice holds a.png and the shared s.gif; Bob holds s.gif and b.png. Every PNG has its
    /// reduced copies. The lists are written as <paramref name="line"/> gives them.
    /// </summary>
    private static string Store(string dir, Func<string, string> line)
    {
        var seed = new StoreSeed(dir);
        string store = seed.Root;
        foreach (var d in new[] { "OwnerAddress", "NextUrl", "InactiveContractAddress", "LastTransaction" })
        {
            Directory.CreateDirectory(store + d);
        }
        byte[] png = ImageCodec.EncodePng(new Texture(4, 4));
        string images = seed.Collection(C, writeName: false, reducedFolders: true);
        foreach (var size in new[] { "", "256/", "128/", "64/", "32/" })
        {
            foreach (var name in new[] { "a.png", "s.png", "b.png" })
            {
                File.WriteAllBytes(images + size + name, png);
            }
        }
        File.WriteAllBytes(images + "s.gif", [0x47, 0x49, 0x46]);
        foreach (var owner in new[] { Alice, Bob })
        {
            File.WriteAllText(store + "InactiveContractAddress/" + owner + ".txt", "");
            File.WriteAllText(store + "LastTransaction/" + owner + ".txt", "hash");
        }
        string rel = "ContractAddress/" + C + "/";
        seed.Owner(Alice, [line(rel + "a.png"), line(rel + "s.gif")])
            .Owner(Bob, [line(rel + "s.gif"), line(rel + "b.png")])
            .Write(Bob);
        return images;
    }

    public static TheoryData<string> Lines => new() { "relative", "absolute, from a data directory that was moved" };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Deleting_an_owner_removes_its_own_images_with_their_copies_and_its_files_and_keeps_what_others_hold(string lines)
    {
        string dir = AppHarness.NewTempDirectory();
        string images = Store(dir, rel => lines == "relative" ? rel : "/mnt/old-home/.local/share/vitrine/store/" + rel);
        using var app = new AppHarness(dir, ownsDirectory: true);
        Assert.Equal(Bob, app.Parts.Preferences.GetString("OwnerAddress"));

        app.Parts.OwnerEditDecisionButton.DeleteUnnecessaryFiles();
        app.WaitForStore();

        Assert.Equal([Alice], app.Parts.OwnerInit.OwnerAddressList());
        foreach (var size in new[] { "", "256/", "128/", "64/", "32/" })
        {
            Assert.True(File.Exists(images + size + "a.png"), size + "a.png");
            Assert.True(File.Exists(images + size + "s.png"), size + "s.png");
            Assert.False(File.Exists(images + size + "b.png"), size + "b.png");
        }
        Assert.True(File.Exists(images + "s.gif"));
        Assert.False(File.Exists(app.Parts.StorePaths.InactiveContractFilePath(Bob)));
        Assert.False(File.Exists(app.Parts.StorePaths.LastTransactionFilePath(Bob)));
        Assert.True(File.Exists(app.Parts.StorePaths.LastTransactionFilePath(Alice)));
        Assert.Equal([images + "a.png", images + "s.gif"], app.Parts.StorePaths.ImagePathList(Alice));
    }
}
