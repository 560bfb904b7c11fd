using System.Text;

namespace Vitrine;

/// <summary>
/// Replaces a file's whole content through a temporary file in the same directory, so a crash
/// or a full disk leaves either the old content or the new one, never a truncated file.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>True for the name a write in progress has (".name.8hex.tmp"); the start-up repair removes such leftovers.</summary>
    public static bool IsTemporaryName(string name) =>
        name.Length > 14 && name[0] == '.' && name.EndsWith(".tmp", StringComparison.Ordinal) && name[^13] == '.'
        && name.AsSpan(name.Length - 12, 8).ContainsAnyExcept("0123456789abcdef") == false;

    public static void WriteAllText(string path, string content) => WriteAllBytes(path, s_utf8.GetBytes(content));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            // No fsync: the rename is what protects against a crash or a full disk, and a sync per
            // saved image would cost several milliseconds of the frame.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: false);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }
}
