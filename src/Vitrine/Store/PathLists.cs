namespace Vitrine;

/// <summary>Lists of cached image paths derived from the store, read afresh on every call.</summary>
public sealed partial class StorePaths
{
    /// <summary>
    /// Files directly inside a directory, sorted by name so the grid order is stable. Files still
    /// being written (hidden temporary names) are not part of the store yet.
    /// </summary>
    public static string[] ListFiles(string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            return [];
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(dirPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StoreFile.Skip(dirPath, ex.Message);
            return [];
        }
        // A pipe or device among the images would block whoever opens it.
        files = files.Where(f => !Path.GetFileName(f).StartsWith('.') && StoreFile.CanRead(f)).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The owner's images as absolute paths under today's store root (lines hold them relative to it).</summary>
    public List<string> ImagePathList(string ownerAddress)
    {
        string file = OwnerFilePath(ownerAddress);
        if (!File.Exists(file))
        {
            return new List<string>();
        }
        var list = new List<string>();
        foreach (var entry in FileOperator.FileRead(file))
        {
            if (ImagePathFromEntry(entry) is { } path)
            {
                list.Add(path);
            }
            else
            {
                StoreFile.Skip(file, "a line leaves the store: " + entry);
            }
        }
        return list;
    }

    public List<string> SortImagePath(IEnumerable<string> imagePathList)
    {
        var wanted = imagePathList.ToHashSet(StringComparer.Ordinal);
        return AllImagePathList().Where(wanted.Contains).ToList();
    }

    public List<string> ActivePathList(IEnumerable<string> imagePathList)
    {
        var hidden = Parts.ContractInit.InactiveContractAddressList(Parts.Preferences.GetString("OwnerAddress"))
            .ToHashSet(StringComparer.Ordinal);
        return imagePathList.Where(p => Parts.ContractInit.ExtractContractAddressRegex(p) is not { } c || !hidden.Contains(c)).ToList();
    }

    public List<string> AllImagePathList()
    {
        var all = new List<string>();
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            // The token details beside the images are no images.
            all.AddRange(ListFiles(ContractDirPath(contract)).Where(f => !TokenDetailsFile.IsDetailsFile(f)));
        }
        return all;
    }

    public Dictionary<string, string> IconPathDict(float size)
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var dict = new Dictionary<string, string>();
        foreach (var path in ImagePathList(owner))
        {
            AddIconPath(dict, path, size);
        }
        foreach (var path in AllImagePathList())
        {
            AddIconPath(dict, path, size);
        }
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            dict.TryAdd(contract, "");
        }
        return dict;
    }

    public void AddIconPath(Dictionary<string, string> iconPathDict, string path, float size)
    {
        var c = Parts.ContractInit.ExtractContractAddressRegex(path);
        if (c == null || iconPathDict.ContainsKey(c))
        {
            return;
        }
        string candidate = ContractMiniSizeDirPath(c, size) + Path.GetFileName(path);
        iconPathDict[c] = File.Exists(candidate) ? candidate : path;
    }

    public string OriginPathToMiniSizePath(string originPath, float size)
    {
        if (!Path.GetExtension(originPath).Equals(".png", StringComparison.OrdinalIgnoreCase))
        {
            return originPath;
        }
        var c = Parts.ContractInit.ExtractContractAddressRegex(originPath);
        if (c == null)
        {
            return originPath;
        }
        string candidate = ContractMiniSizeDirPath(c, size) + Path.GetFileName(originPath);
        return File.Exists(candidate) ? candidate : originPath;
    }

    /// <summary>Prunes the lists now, on the calling thread (nothing else may write them meanwhile).</summary>
    public void UnnecessaryPathDelete() => PruneWith(PruneSnapshot())();

    /// <summary>Prunes the lists after the writes asked for before it, off the app thread.</summary>
    public Task PruneLists() => Parts.ImageLists.Enqueue(PruneWith(PruneSnapshot()));

    /// <summary>What the running refresh found, taken on the app thread for the writer to use.</summary>
    private (HashSet<string> Searched, Dictionary<string, List<string>> Found) PruneSnapshot()
    {
        var cs = Parts.ContractSaver;
        // A collection whose pages failed was not really searched: its images stay listed.
        var searched = cs.SearchContractList.Where(c => !cs.FailedContractList.Contains(c)).ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            if (cs.SearchPathDict.TryGetValue(owner, out var paths))
            {
                found[owner] = paths.ToList();
            }
        }
        return (searched, found);
    }

    /// <summary>
    /// Removes the lines of searched collections that the refresh did not find, and adds what it
    /// found and the list lacks; a list is written only when it changes, in one write.
    /// </summary>
    private Action PruneWith((HashSet<string> Searched, Dictionary<string, List<string>> Found) snapshot) => () =>
    {
        foreach (var (owner, found) in snapshot.Found)
        {
            if (Parts.ImageLists.IsGone(owner))
            {
                continue;
            }
            var current = ImagePathList(owner);
            var foundSet = found.ToHashSet(StringComparer.Ordinal);
            var kept = current
                .Where(p => Parts.ContractInit.ExtractContractAddressRegex(p) is not { } c || !snapshot.Searched.Contains(c) || foundSet.Contains(p))
                .ToList();
            bool changed = kept.Count != current.Count;
            var keptSet = kept.ToHashSet(StringComparer.Ordinal);
            foreach (var p in found)
            {
                if (keptSet.Add(p))
                {
                    kept.Add(p);
                    changed = true;
                }
            }
            if (changed)
            {
                Parts.ImageLists.Rewrite(owner, kept);
            }
        }
    };
}
