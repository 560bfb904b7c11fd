/*
 * Exercises the static FileOperator methods on real files and compares the exact text or bytes
 * left on disk. The File helper writes a starting file, the operation runs on its path, and Read
 * fetches the result. Reading accepts mixed line ends, while rewritten files end every line with
 * "\n". xUnit creates a new instance for each case, so cases do not share a directory.
 */
using System.Text;

namespace Vitrine.Tests.Store;

/// <summary>The line-file operations on real files in a temporary directory.</summary>
public sealed class LineFileTests : IDisposable
{
    private readonly string _dir = AppHarness.NewTempDirectory();

    /// <summary>
    /// This method hides System.IO.File inside the class, hence the full names. The text is written
    /// without a byte-order mark, so the file holds exactly the given content.
    /// </summary>
    private string File(string content)
    {
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        System.IO.File.WriteAllText(path, content, new UTF8Encoding(false));
        return path;
    }

    private static string Read(string path) => System.IO.File.ReadAllText(path);

    [Theory]
    [InlineData("a\r\n\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb", new[] { "a", "b" })]
    [InlineData(" a \n\n\n", new[] { " a " })]
    [InlineData("", new string[0])]
    public void FileRead_splits_at_every_line_end_and_drops_empty_lines(string content, string[] expected) =>
        Assert.Equal(expected, FileOperator.FileRead(File(content)));

    /// <summary>
    /// An entry already present is not added again, yet duplicates that were there before stay, as
    /// "x\nx\n" shows. Blank lines go and "\r\n" becomes "\n".
    /// </summary>
    [Theory]
    [InlineData("a\n\nb\n", "b", "a\nb\n")]
    [InlineData("", "c", "c\n")]
    [InlineData("a\r\nb\r\n", "c", "a\nb\nc\n")]
    [InlineData("x\nx\n", "x", "x\nx\n")]
    public void FileWrite_appends_a_missing_entry_and_rewrites_the_file_clean(string content, string text, string expected)
    {
        var path = File(content);
        FileOperator.FileWrite(text, path);
        Assert.Equal(expected, Read(path));
    }

    /// <summary>
    /// A removed line becomes an empty one, so later lines keep their position. In the last case
    /// the lines a, empty and b become a, empty and empty, each ended by "\n", which gives
    /// "a\n\n\n".
    /// </summary>
    [Theory]
    [InlineData("a\nb\na\n", "a", "\nb\na\n")]
    [InlineData("a\nb\n", "x", "a\nb\n")]
    [InlineData("a\r\n\r\nb", "b", "a\n\n\n")]
    public void RemoveLine_blanks_only_the_first_match_and_keeps_the_line_count(string content, string remove, string expected)
    {
        var path = File(content);
        FileOperator.RemoveLine(path, remove);
        Assert.Equal(expected, Read(path));
    }

    [Fact]
    public void RemoveLinesFromArray_removes_every_copy_and_keeps_order() =>
        Assert.Equal(["b", "c"], FileOperator.RemoveLinesFromArray(["a", "b", "a", "c"], ["a", "d"]));

    [Fact]
    public void FileOverWrite_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var path = File("old\n");
        FileOperator.FileOverWrite([], path);
        // An empty list must give a file of zero bytes, not one with a lone line end.
        Assert.Equal(0, new FileInfo(path).Length);
        FileOperator.FileOverWrite(["é", "日本"], path);
        Assert.Equal(Encoding.UTF8.GetBytes("é\n日本\n"), System.IO.File.ReadAllBytes(path));
        // Only the target and names ending in .tmp are looked at, so a temporary file left behind
        // by either write would appear as an extra entry.
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir).Where(f => f == path || f.EndsWith(".tmp", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reading_or_adding_to_a_missing_file_fails_and_creates_nothing()
    {
        string missing = Path.Combine(_dir, "missing.txt");
        Assert.Throws<FileNotFoundException>(() => FileOperator.FileRead(missing));
        Assert.Throws<FileNotFoundException>(() => FileOperator.FileWrite("a", missing));
        Assert.Throws<FileNotFoundException>(() => FileOperator.RemoveLine(missing, "a"));
        Assert.False(System.IO.File.Exists(missing));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
