using Vitrine.Engine;

namespace Vitrine;

/// <summary>Deletes cached images that no owner needs any more.</summary>
public sealed class ImageDeleter : AppComponent
{

    public static List<string> NeedPathList()
    {
        var need = new List<string>();
        foreach (var list in StorePaths.ListFiles(StorePaths.OwnersDirPath()))
        {
            foreach (var line in FileOperator.FileRead(list))
            {
                if (StorePaths.ImagePathFromEntry(line) is not { } entry)
                {
                    continue;
                }
                need.Add(entry);
                need.Add(TokenDetailsFile.PathOf(entry));
                if (Path.GetExtension(entry).Equals(".gif", StringComparison.OrdinalIgnoreCase))
                {
                    need.Add(entry[..^4] + ".png");
                }
            }
        }
        return need;
    }

    public static List<string> SavedPathList()
    {
        var saved = new List<string>();
        foreach (var dir in SortedDirectories(StorePaths.ContractsDirPath()))
        {
            foreach (var f in StorePaths.ListFiles(dir))
            {
                saved.Add(f.Replace('\\', '/'));
            }
        }
        return saved;
    }

    public static void ImageDelete()
    {
        var need = NeedPathList().ToHashSet(StringComparer.Ordinal);
        foreach (var path in SavedPathList())
        {
            if (need.Contains(path))
            {
                continue;
            }
            DeleteIfInside(path);
            Log.Info("Deleted : " + path);
            // Its reduced copies go with it, or they would stay on disk for good.
            if (StorePaths.ContractOfImagePath(path) is { } contract)
            {
                foreach (float size in StorePaths.MiniSizes)
                {
                    DeleteIfInside(StorePaths.ContractMiniSizeDirPath(contract, size) + Path.GetFileName(path));
                }
            }
        }
    }

    private static void DeleteIfInside(string path)
    {
        if (StorePaths.IsInsideStore(path) && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static void DirectoryDelete()
    {
        var registered = ContractInit.ContractAddressList()
            .Select(c => StorePaths.ContractDirPath(c).TrimEnd('/'))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var d in SortedDirectories(StorePaths.ContractsDirPath()))
        {
            if (!registered.Contains(d) && Directory.Exists(d) && Directory.GetFiles(d).Length == 0)
            {
                FileOperator.TargetDirectoryDelete(d);
            }
        }
    }

    private static string[] SortedDirectories(string dir)
    {
        if (!Directory.Exists(dir))
        {
            return [];
        }
        var dirs = Directory.GetDirectories(dir);
        Array.Sort(dirs, StringComparer.Ordinal);
        return dirs;
    }
}
