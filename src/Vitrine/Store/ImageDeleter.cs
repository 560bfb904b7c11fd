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
            foreach (var entry in FileOperator.FileRead(list))
            {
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
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            Log.Info("削除しました : " + path);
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
        var dirs = Directory.GetDirectories(dir);
        Array.Sort(dirs, StringComparer.Ordinal);
        return dirs;
    }
}
