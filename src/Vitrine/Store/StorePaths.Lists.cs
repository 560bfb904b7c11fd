namespace Vitrine;

/// <summary>Lists of cached image paths derived from the store and its one shared listing.</summary>
public sealed partial class StorePaths
{
    /// <summary>
    /// Files directly inside a directory, sorted by name so the grid order is stable. Files still
    /// being written (hidden temporary names) are not part of the store yet.
    /// </summary>
    public static string[] ListFiles(string dirPath)
    {
        if (!Directory.Exists(dirPath) || StoreFile.FileNames(dirPath) is not { } names)
        {
            return [];
        }
        string prefix = dirPath.EndsWith('/') ? dirPath : dirPath + "/";
        var files = new string[names.Count];
        for (int i = 0; i < files.Length; i++)
        {
            files[i] = prefix + names[i];
        }
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// How many lines the owner's image list holds: the grid's extent, counted without reading
    /// every line as a path (a line that leaves the store counts, and only leaves a place unused).
    /// </summary>
    public int ImageCount(string ownerAddress)
    {
        string file = OwnerFilePath(ownerAddress);
        if (!StoreFile.IsRegular(file))
        {
            return 0;
        }
        try
        {
            var info = new FileInfo(file);
            var stamp = (info.Length, info.LastWriteTimeUtc);
            lock (_counted)
            {
                // The start asks twice and every layout once: a list not changed since is not read again.
                if (_counted.TryGetValue(file, out var known) && known.Stamp == stamp)
                {
                    return known.Count;
                }
            }
            int count = CountLines(file);
            lock (_counted)
            {
                _counted[file] = (stamp, count);
            }
            return count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private readonly Dictionary<string, ((long Length, DateTime Written) Stamp, int Count)> _counted = new(StringComparer.Ordinal);

    /// <summary>The non-empty lines of a file, read in pieces (a 100,000-line list is 12 MB: no array of it all).</summary>
    private static int CountLines(string file)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            int count = 0;
            bool inLine = false;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                var bytes = buffer.AsSpan(0, read);
                while (bytes.Length > 0)
                {
                    int end = bytes.IndexOfAny((byte)'\n', (byte)'\r');
                    if (end < 0)
                    {
                        inLine = true;
                        break;
                    }
                    if (end > 0 || inLine)
                    {
                        count++;
                    }
                    inLine = false;
                    bytes = bytes[(end + 1)..];
                }
            }
            return inLine ? count + 1 : count;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The owner's images as absolute paths under today's store root (lines hold them relative to it).</summary>
    public List<string> ImagePathList(string ownerAddress) => new(ParsedList(ownerAddress).Paths);

    /// <summary>The owner's images one by one, for a reader that may stop early.</summary>
    public IEnumerable<string> ImagePaths(string ownerAddress) => ParsedList(ownerAddress).Paths;

    /// <summary>An owner's list as last read: its bytes, its paths, and the paths as a set.</summary>
    private sealed record ParsedOwnerList(string File, byte[] Bytes, string[] Paths, HashSet<string> Set)
    {
        /// <summary>The first path of each collection, in list order (the icons' choice), found once per reading.</summary>
        public List<string> Firsts { get; init; } = [];
    }

    private ParsedOwnerList? _parsed;
    private readonly Lock _parsedGate = new();

    /// <summary>
    /// The owner's list read as paths. The end of a refresh and a start read the same large list
    /// several times over: while its bytes are the same the paths of the last reading serve again.
    /// </summary>
    private ParsedOwnerList ParsedList(string ownerAddress)
    {
        string file = OwnerFilePath(ownerAddress);
        byte[] bytes;
        try
        {
            // Something other than a regular file in its place reads as empty, and is logged.
            bytes = (File.Exists(file) || Directory.Exists(file)) && StoreFile.CanRead(file, Parts.Log) ? File.ReadAllBytes(file) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StoreFile.Skip(file, ex.Message, Parts.Log);
            bytes = [];
        }
        ParsedOwnerList? earlier;
        lock (_parsedGate)
        {
            earlier = _parsed is { } last && last.File == file ? last : null;
        }
        if (earlier != null && earlier.Bytes.AsSpan().SequenceEqual(bytes))
        {
            return earlier;
        }
        var paths = new List<string>();
        var body = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
        // Lines added at the end of a list read before: only the new lines are read.
        bool appended = earlier is { Bytes.Length: > 0 } && earlier.Bytes[^1] == (byte)'\n'
            && bytes.Length > earlier.Bytes.Length && bytes.AsSpan(0, earlier.Bytes.Length).SequenceEqual(earlier.Bytes);
        if (appended)
        {
            paths.AddRange(earlier!.Paths);
            body = bytes.AsSpan(earlier.Bytes.Length);
        }
        string main = MainDirPath();
        bool absoluteRoot = main.StartsWith('/');
        // As the line files are read elsewhere: a byte-order mark is no part of the first line.
        string text = new System.Text.UTF8Encoding(false).GetString(body);
        foreach (var range in text.AsSpan().SplitAny('\n', '\r'))
        {
            if (range.End.Value == range.Start.Value)
            {
                continue;
            }
            var line = text.AsSpan(range);
            // The usual line, relative and plain, becomes its path in one step; any other goes the long way.
            if (absoluteRoot && !line.StartsWith('/') && IsSafeRelative(line))
            {
                paths.Add(string.Concat(main, line));
                continue;
            }
            string entry = line.ToString();
            if (ImagePathFromEntry(entry) is { } path)
            {
                paths.Add(path);
            }
            else
            {
                StoreFile.Skip(file, "a line leaves the store: " + entry, Parts.Log);
            }
        }
        var set = appended ? new HashSet<string>(earlier!.Set, StringComparer.Ordinal) : new HashSet<string>(paths.Count, StringComparer.Ordinal);
        for (int i = appended ? earlier!.Paths.Length : 0; i < paths.Count; i++)
        {
            set.Add(paths[i]);
        }
        var firsts = new List<string>();
        var collections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            if (ContractOfImagePath(p) is { } c && collections.Add(c))
            {
                firsts.Add(p);
            }
        }
        var parsed = new ParsedOwnerList(file, bytes, paths.ToArray(), set) { Firsts = firsts };
        lock (_parsedGate)
        {
            _parsed = parsed;
        }
        return parsed;
    }

    /// <summary>
    /// The grid's list: the owner's images that are in the store, in store order (collections in
    /// board order, names sorted), without the hidden collections. Touches no app state: it runs on a worker.
    /// </summary>
    public List<string> DisplayList(string ownerAddress, IReadOnlyList<string> contracts, IReadOnlySet<string> hidden)
    {
        var wanted = ParsedList(ownerAddress).Set;
        var list = new List<string>(wanted.Count);
        foreach (var contract in contracts)
        {
            if (hidden.Contains(contract))
            {
                continue;
            }
            foreach (var f in Listing.Files(ContractDirPath(contract)))
            {
                if (wanted.Contains(f) && !TokenDetailsFile.IsDetailsFile(f))
                {
                    list.Add(f);
                }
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
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(Parts.Owner.Address)
            .ToHashSet(StringComparer.Ordinal);
        return imagePathList.Where(p => Parts.CollectionRegistry.ExtractContractAddressRegex(p) is not { } c || !hidden.Contains(c)).ToList();
    }

    public List<string> AllImagePathList()
    {
        var all = new List<string>();
        foreach (var contract in Parts.CollectionRegistry.ContractAddressList())
        {
            // The token details beside the images are no images.
            all.AddRange(Listing.Files(ContractDirPath(contract)).Where(f => !TokenDetailsFile.IsDetailsFile(f)));
        }
        return all;
    }

    /// <summary>
    /// Each registered collection's icon: the copy of the first of the owner's images in it, else
    /// of the first image its directory holds, else "" (no picture yet).
    /// </summary>
    public Dictionary<string, string> IconPathDict(float size)
    {
        string owner = Parts.Owner.Address;
        var contracts = Parts.CollectionRegistry.ContractAddressList();
        var dict = new Dictionary<string, string>();
        // The list as last parsed (the grid's reading, on a worker) when it is still the file's; else read only as far as needed.
        foreach (var path in CurrentParse(owner)?.Firsts ?? FirstPaths(owner))
        {
            AddIconPath(dict, path, size);
            if (dict.Count >= contracts.Count && contracts.TrueForAll(dict.ContainsKey))
            {
                break;
            }
        }
        foreach (var contract in contracts)
        {
            if (!dict.ContainsKey(contract))
            {
                foreach (var file in Listing.Files(ContractDirPath(contract)))
                {
                    if (!TokenDetailsFile.IsDetailsFile(file))
                    {
                        AddIconPath(dict, file, size);
                        break;
                    }
                }
            }
            dict.TryAdd(contract, "");
        }
        return dict;
    }

    /// <summary>The last parsed list when it is the owner's and the file still holds the same bytes.</summary>
    private ParsedOwnerList? CurrentParse(string ownerAddress)
    {
        string file = OwnerFilePath(ownerAddress);
        ParsedOwnerList? last;
        lock (_parsedGate)
        {
            last = _parsed;
        }
        if (last == null || last.File != file || !StoreFile.IsRegular(file))
        {
            return null;
        }
        try
        {
            return File.ReadAllBytes(file).AsSpan().SequenceEqual(last.Bytes) ? last : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The owner's images read line by line, for a reader that stops after the first few (a list of 100,000 is not parsed whole).</summary>
    private IEnumerable<string> FirstPaths(string ownerAddress)
    {
        string file = OwnerFilePath(ownerAddress);
        if (!StoreFile.IsRegular(file))
        {
            yield break;
        }
        IEnumerable<string> lines;
        try
        {
            lines = File.ReadLines(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        using var reader = lines.GetEnumerator();
        while (true)
        {
            try
            {
                if (!reader.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                yield break;
            }
            if (reader.Current.Length > 0 && ImagePathFromEntry(reader.Current) is { } path)
            {
                yield return path;
            }
        }
    }

    public void AddIconPath(Dictionary<string, string> iconPathDict, string path, float size)
    {
        var c = Parts.CollectionRegistry.ExtractContractAddressRegex(path);
        if (c == null || iconPathDict.ContainsKey(c))
        {
            return;
        }
        // One file per collection: asked directly, so the start needs no listing of the copies for it.
        string candidate = ContractMiniSizeDirPath(c, size) + Path.GetFileName(path);
        iconPathDict[c] = StoreFile.IsRegular(candidate) ? candidate : path;
    }

    public string OriginPathToMiniSizePath(string originPath, float size)
    {
        if (!Path.GetExtension(originPath).Equals(".png", StringComparison.OrdinalIgnoreCase))
        {
            return originPath;
        }
        var c = Parts.CollectionRegistry.ExtractContractAddressRegex(originPath);
        if (c == null)
        {
            return originPath;
        }
        return Listing.Contains(ContractMiniSizeDirPath(c, size), Path.GetFileName(originPath))
            ? ContractMiniSizeDirPath(c, size) + Path.GetFileName(originPath)
            : originPath;
    }

    /// <summary>Prunes the lists now, on the calling thread (nothing else may write them meanwhile).</summary>
    public void UnnecessaryPathDelete() => PruneWith(PruneSnapshot())();

    /// <summary>Prunes the lists after the writes asked for before it, off the app thread.</summary>
    public Task PruneLists() => Parts.ImageLists.Enqueue(PruneWith(PruneSnapshot()));

    /// <summary>What the running refresh found, taken on the app thread for the writer to use.</summary>
    private (HashSet<string> Searched, Dictionary<string, List<string>> Found) PruneSnapshot()
    {
        var cs = Parts.RefreshCoordinator;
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
                .Where(p => Parts.CollectionRegistry.ExtractContractAddressRegex(p) is not { } c || !snapshot.Searched.Contains(c) || foundSet.Contains(p))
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
