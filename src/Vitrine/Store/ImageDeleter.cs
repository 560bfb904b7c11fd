using Vitrine.Engine;

namespace Vitrine;

/// <summary>Deletes cached images that no owner needs any more.</summary>
public sealed class ImageDeleter : Component
{
    public static ImageDeleter ID = null!;

    public override void Start() => ID = this;

    public static List<string> NeedPathList()
    {
        var need = new List<string>();
        foreach (var list in Path.ListFiles(Path.OwnersDirPath()))
        {
            foreach (var line in FileOperator.FileRead(list))
            {
                if (Path.ImagePathFromEntry(line) is not { } entry)
                {
                    continue;
                }
                need.Add(entry);
                need.Add(TokenDetailsFile.PathOf(entry));
                if (System.IO.Path.GetExtension(entry).Equals(".gif", StringComparison.OrdinalIgnoreCase))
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
        foreach (var dir in SortedDirectories(Path.ContractsDirPath()))
        {
            foreach (var f in Path.ListFiles(dir))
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
            if (Path.ContractOfImagePath(path) is { } contract)
            {
                foreach (float size in s_miniSizes)
                {
                    DeleteIfInside(Path.ContractMiniSizeDirPath(contract, size) + System.IO.Path.GetFileName(path));
                }
            }
        }
    }

    private static readonly float[] s_miniSizes = [256f, 128f, 64f, 32f];

    private static void DeleteIfInside(string path)
    {
        if (Path.IsInsideStore(path) && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static void DirectoryDelete()
    {
        var registered = ContractInit.ContractAddressList()
            .Select(c => Path.ContractDirPath(c).TrimEnd('/'))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var d in SortedDirectories(Path.ContractsDirPath()))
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
