using System.Globalization;
using System.Text;

namespace Vitrine;

/// <summary>
/// The first places the grid showed, kept per owner beside a stamp of what they were found from
/// (the owner's list's length and time, the collections' order and the hidden ones). A start whose
/// store has not changed since reads these few lines instead of scanning the whole list; anything
/// changed, and the scan runs as before. The grid checks the head against the whole list either way.
/// Touches no app state: it runs on a worker.
/// </summary>
public static class FirstScreenCache
{
    public const string FolderName = "FirstScreen/";

    public static string FilePath(StorePaths paths, string owner) => paths.MainDirPath() + FolderName + owner + ".txt";

    /// <summary>The kept head when the store is as it was when it was kept, each picture still there; else null.</summary>
    public static List<string>? Read(StorePaths paths, string owner, IReadOnlyList<string> contracts, IReadOnlySet<string> hidden, int count)
    {
        string file = FilePath(paths, owner);
        if (!AddressRule.IsTerraAddress(owner) || !StoreFile.IsRegular(file) || Stamp(paths, owner, contracts, hidden) is not { } stamp)
        {
            return null;
        }
        try
        {
            var lines = File.ReadAllLines(file);
            if (lines.Length == 0 || lines[0] != stamp || lines.Length - 1 < Math.Min(count, paths.ImageCount(owner)))
            {
                return null;
            }
            var head = new List<string>(count);
            foreach (var entry in lines.Skip(1).Take(count))
            {
                if (paths.ImagePathFromEntry(entry) is not { } path || !StoreFile.IsRegular(path))
                {
                    return null;
                }
                head.Add(path);
            }
            return head;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps the first <paramref name="count"/> places of the grid's list (shown from its end) for the
    /// next start, under the <paramref name="stamp"/> taken before the list was read: a list changed
    /// while it was read is kept under a stamp that no longer matches.
    /// </summary>
    public static void Write(StorePaths paths, string owner, string? stamp, IReadOnlyList<string> displayList, int count, Log log)
    {
        if (!AddressRule.IsTerraAddress(owner) || stamp == null)
        {
            return;
        }
        var text = new StringBuilder(stamp).Append('\n');
        for (int i = displayList.Count - 1; i >= 0 && i >= displayList.Count - count; i--)
        {
            text.Append(paths.ImageEntry(displayList[i])).Append('\n');
        }
        try
        {
            Directory.CreateDirectory(paths.MainDirPath() + FolderName);
            AtomicFile.WriteAllText(FilePath(paths, owner), text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the next start's speed depends on it.
            log.Debug($"The first screen of {owner} is not kept: {ex.Message}");
        }
    }

    /// <summary>What the head was found from: the owner's list as the file system sees it, and the collections' order and hidden set.</summary>
    public static string? Stamp(StorePaths paths, string owner, IReadOnlyList<string> contracts, IReadOnlySet<string> hidden)
    {
        var info = new FileInfo(paths.OwnerFilePath(owner));
        if (!info.Exists)
        {
            return null;
        }
        // The collections in their order, each marked shown or hidden: a change to either is another head.
        string collections = string.Join(',', contracts.Select(c => (hidden.Contains(c) ? "-" : "+") + c));
        return string.Create(CultureInfo.InvariantCulture, $"{info.Length} {info.LastWriteTimeUtc.Ticks} {collections}");
    }
}
