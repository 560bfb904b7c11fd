/*
 * Sweeps the image store by comparing two path lists: what the owners' list files call for and
 * what lies in the collection directories. ImageDelete removes saved files missing from the first
 * list, unless a download is using them, together with their reduced copies. DirectoryDelete then
 * has work only where no files are left directly in an unregistered collection's directory, so it
 * is of use after ImageDelete.
 */
namespace Vitrine;

/// <summary>Deletes cached images that no owner needs any more.</summary>
public sealed class ImageDeleter : AppComponent
{

    public List<string> NeedPathList()
    {
        var need = new List<string>();
        foreach (var list in StorePaths.ListFiles(Parts.StorePaths.OwnersDirPath()))
        {
            foreach (var line in FileOperator.FileRead(list))
            {
                if (Parts.StorePaths.ImagePathFromEntry(line) is not { } entry)
                {
                    // An entry that yields no image path protects nothing.
                    continue;
                }
                need.Add(entry);
                need.Add(TokenDetailsFile.PathOf(entry));
                if (Path.GetExtension(entry).Equals(".gif", StringComparison.OrdinalIgnoreCase))
                {
                    // A .gif entry also protects its .png namesake: "7.gif" keeps "7.gif", its
                    // details file and "7.png".
                    need.Add(Path.ChangeExtension(entry, ".png"));
                }
            }
        }
        return need;
    }

    public List<string> SavedPathList()
    {
        var saved = new List<string>();
        foreach (var dir in SortedDirectories(Parts.StorePaths.ContractsDirPath()))
        {
            foreach (var f in StorePaths.ListFiles(dir))
            {
                // ImageDelete matches paths by exact text, so separators must be uniform.
                saved.Add(f.Replace('\\', '/'));
            }
        }
        return saved;
    }

    public void ImageDelete()
    {
        var need = NeedPathList().ToHashSet(StringComparer.Ordinal);
        var wil = Parts.WebImageLoader;
        foreach (var path in SavedPathList())
        {
            // A picture being fetched, or saved and not yet listed, is needed by its download.
            if (need.Contains(path) || wil.IsInFlight(path) || wil.IsInFlight(Path.ChangeExtension(path, ".png")))
            {
                continue;
            }
            DeleteIfInside(path);
            Parts.Log.Info("Picture deleted: " + path);
            // Its reduced copies go with it, or they would stay on disk for good.
            if (Parts.StorePaths.ContractOfImagePath(path) is { } contract)
            {
                foreach (float size in StorePaths.MiniSizes)
                {
                    // Plain concatenation: the directory path must end in a separator. A size
                    // without a copy is passed over.
                    DeleteIfInside(Parts.StorePaths.ContractMiniSizeDirPath(contract, size) + Path.GetFileName(path));
                }
            }
        }
    }

    /// <summary>
    /// Every file deletion here passes this check, so a path outside the store is left alone.
    /// </summary>
    private void DeleteIfInside(string path)
    {
        if (Parts.StorePaths.IsInsideStore(path) && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public void DirectoryDelete()
    {
        // Directory.GetDirectories returns paths without a trailing slash, hence the trim before
        // comparing.
        var registered = Parts.CollectionRegistry.ContractAddressList()
            .Select(c => Parts.StorePaths.ContractDirPath(c).TrimEnd('/'))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var d in SortedDirectories(Parts.StorePaths.ContractsDirPath()))
        {
            // Only files directly inside count; subdirectories do not prevent emptying. The
            // directory itself remains.
            if (!registered.Contains(d) && Directory.Exists(d) && Directory.GetFiles(d).Length == 0)
            {
                Parts.FileOperator.TargetDirectoryDelete(d);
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
