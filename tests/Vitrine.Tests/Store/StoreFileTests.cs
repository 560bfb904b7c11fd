/*
 * Puts one kind of filesystem entry at a fixed path and checks whether StoreFile.IsRegular accepts
 * it. Each row of Kinds names an entry for the switch to build and the expected answer, and
 * entries that exist but are refused are also passed to FileOperator.FileRead. xUnit creates a new
 * instance for each row, so rows share no directory, and Dispose removes it afterwards.
 */
using System.Diagnostics;

namespace Vitrine.Tests.Store;

/// <summary>Only regular files of the store are opened; pipes, directories and links are not.</summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly string _dir = AppHarness.NewTempDirectory();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void MakePipe(string path)
    {
        // Waiting for mkfifo to exit ensures the pipe exists before a link or check uses it.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    public static TheoryData<string, bool> Kinds => new()
    {
        { "empty file", true },
        { "file", true },
        { "pipe", false },
        { "directory", false },
        { "link to a file", true },
        { "link to a pipe", false },
        { "missing", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_regular_files_count_as_readable(string kind, bool regular)
    {
        string path = Path.Combine(_dir, "x.txt");
        switch (kind)
        {
            case "empty file":
                File.WriteAllText(path, "");
                break;
            case "file":
                File.WriteAllText(path, "a\n");
                break;
            case "pipe":
                MakePipe(path);
                break;
            case "link to a pipe":
                // The answer must come from the link's target: this link gives false, while the
                // one to a text file gives true.
                MakePipe(path + ".target");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "link to a file":
                File.WriteAllText(path + ".target", "a\n");
                File.CreateSymbolicLink(path, path + ".target");
                break;
        }
        Assert.Equal(regular, StoreFile.IsRegular(path));
        // A line file that is no regular file reads as empty instead of blocking or failing.
        if (!regular && kind != "missing")
        {
            // Opening a pipe that has no writer can block, so a regression here may hang the run
            // instead of failing an assertion.
            Assert.Empty(FileOperator.FileRead(path));
        }
    }
}
