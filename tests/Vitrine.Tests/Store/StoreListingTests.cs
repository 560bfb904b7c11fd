/*
 * Checks StoreListing against real directories: which entries it lists, when it reads a directory,
 * and how it notices changes. The Reads counter shows whether an answer cost a directory read.
 * Changes reach a listing either through Added and Removed, called after this app's own writes, or
 * unannounced, as from another writer. Settle separates steps in time where a directory's
 * timestamp matters.
 */
using System.Diagnostics;

namespace Vitrine.Tests.Store;

/// <summary>The shared listing: one read of a directory, kept current by this app's writes and by the directory's time.</summary>
public sealed class StoreListingTests : IDisposable
{
    /// <summary>
    /// The trailing slash is needed because the tests build paths by plain concatenation, such as
    /// _dir + name.
    /// </summary>
    private readonly string _dir = AppHarness.NewTempDirectory() + "/";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name)
    {
        File.WriteAllBytes(_dir + name, [1, 2, 3]);
        return _dir + name;
    }

    /// <summary>Waits out the coarse directory times, so a later change moves the time.</summary>
    private static void Settle() => Thread.Sleep(80);

    [Fact]
    public void Only_readable_files_are_listed_in_name_order_and_the_static_list_agrees()
    {
        Write("b.png");
        Write("a.png");
        Write("B.png");
        // A name of this temporary form must stay out of the listing although it is a regular
        // file.
        Write(".a.png.0123abcd.tmp");
        Directory.CreateDirectory(_dir + "256");
        File.CreateSymbolicLink(_dir + "link.png", _dir + "a.png");
        File.CreateSymbolicLink(_dir + "dirlink", _dir + "256");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [_dir + "pipe.png"]) { UseShellExecute = false })!)
        {
            p.WaitForExit();
        }
        // The order is ordinal, not alphabetical: "B" (66) sorts before "a" (97). The link to a
        // file is listed under its own name, while the link to a directory and the pipe are left
        // out.
        string[] expected = [_dir + "B.png", _dir + "a.png", _dir + "b.png", _dir + "link.png"];

        Assert.Equal(expected, new StoreListing().Files(_dir));
        Assert.Equal(expected, StorePaths.ListFiles(_dir));
        Assert.Empty(new StoreListing().Files(_dir + "missing/"));
    }

    /// <summary>A single question about a directory not listed yet looks at that one file and lists nothing; the answers agree with a listing's.</summary>
    [Fact]
    public void A_file_asked_about_before_its_directory_is_listed_is_looked_at_alone()
    {
        Write("a.png");
        Write(".b.png.0123abcd.tmp");
        Directory.CreateDirectory(_dir + "256");
        File.CreateSymbolicLink(_dir + "link.png", _dir + "a.png");
        Settle();
        string[] names = ["a.png", ".b.png.0123abcd.tmp", "256", "link.png", "missing.png"];
        var alone = new StoreListing();
        // ToList runs the questions here; a lazy query would not have asked anything by the time
        // Reads is checked below.
        var answers = names.Select(n => alone.Contains(_dir, n)).ToList();
        Assert.Equal(0, alone.Reads);
        Assert.Equal([true, false, false, true, false], answers);

        var listed = new StoreListing();
        Assert.NotEmpty(listed.Files(_dir));
        // The same five names now go to an instance that has already listed the directory, so both
        // ways of answering must agree, and the whole sequence costs one read.
        Assert.Equal(answers, names.Select(n => listed.Contains(_dir, n)));
        Assert.Equal(1, listed.Reads);
    }

    [Fact]
    public void A_directory_is_read_once_and_this_apps_writes_are_listed_without_a_new_read()
    {
        Write("a.png");
        Directory.CreateDirectory(_dir + "64");
        Settle();
        var listing = new StoreListing();
        Assert.Single(listing.Files(_dir));
        Assert.False(listing.Contains(_dir + "64/", "a.png"));
        // The baseline is taken after both directories have been asked about, so the assertions
        // below count only further reads.
        int reads = listing.Reads;
        for (int i = 0; i < 3; i++)
        {
            Assert.Single(listing.Files(_dir));
            Assert.True(listing.Contains(_dir + "a.png"));
        }
        Assert.Equal(reads, listing.Reads);

        // The pause lets the write below move the time of 64/, so the test covers a directory
        // whose time has changed through this app's own write.
        Settle();
        File.WriteAllBytes(_dir + "64/a.png", [1]);
        // Added follows the write and Removed follows the delete, so the listing is told about a
        // state that is already on disk. The answer must flip both times while Reads stays at the
        // baseline.
        listing.Added(_dir + "64/a.png");
        Assert.True(listing.Contains(_dir + "64/", "a.png"));
        Assert.Equal(reads, listing.Reads);
        File.Delete(_dir + "64/a.png");
        listing.Removed(_dir + "64/a.png");
        Assert.False(listing.Contains(_dir + "64/a.png"));
        Assert.Equal(reads, listing.Reads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_another_writer_adds_or_deletes_shows_in_the_next_listing(bool settleFirst)
    {
        Write("a.png");
        if (settleFirst)
        {
            // With the pause, the directory's time is already old when it is first read; without
            // it, the read comes right after the write. Both cases must notice c.png.
            Settle();
        }
        var listing = new StoreListing();
        Assert.Equal([_dir + "a.png"], listing.Files(_dir));

        // Right after the read (the directory's time may not move) and a moment later.
        Write("c.png");
        Assert.Equal([_dir + "a.png", _dir + "c.png"], listing.Files(_dir));
        Settle();
        File.Delete(_dir + "a.png");
        Assert.Equal([_dir + "c.png"], listing.Files(_dir));
        // Names gives bare file names, whereas Files gives full paths.
        Assert.Contains("c.png", listing.Names(_dir));
        Assert.DoesNotContain("a.png", listing.Names(_dir));
    }
}
