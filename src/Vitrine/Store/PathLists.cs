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

    public void UnnecessaryPathDelete()
    {
        var cs = Parts.ContractSaver;
        // A collection whose pages failed was not really searched: its images stay listed.
        var searched = cs.SearchContractList.Where(c => !cs.FailedContractList.Contains(c)).ToHashSet(StringComparer.Ordinal);
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            if (!cs.SearchPathDict.TryGetValue(owner, out var found))
            {
                continue;
            }
            var current = ImagePathList(owner);
            var foundSet = found.ToHashSet(StringComparer.Ordinal);
            var stale = current
                .Where(p => Parts.ContractInit.ExtractContractAddressRegex(p) is { } c && searched.Contains(c) && !foundSet.Contains(p))
                .ToList();
            var currentSet = current.ToHashSet(StringComparer.Ordinal);
            foreach (var p in found)
            {
                if (currentSet.Add(p))
                {
                    current.Add(p);
                }
            }
            FileOperator.FileOverWrite(FileOperator.RemoveLinesFromArray(current, stale).Select(ImageEntry), OwnerFilePath(owner));
        }
    }
}
