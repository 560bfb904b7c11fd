namespace Vitrine;

/// <summary>
/// The tokens a wallet holds whose picture could not be had in their last refresh: the grid keeps a
/// cell for each, with a placeholder, until a refresh stores the picture or finds the token gone.
/// One line file per owner beside the owners' image lists, "FailedPictures/&lt;owner&gt;.txt", each line
/// the picture's store entry, a tab and the token's name (or "#" and its id; empty when unknown).
/// Read and changed on the app thread; readers on workers get a snapshot that is never changed.
/// </summary>
public sealed class FailedPictures(StorePaths paths, ImageLists writer, Log log)
{
    public const string FolderName = "FailedPictures/";

    private static readonly IReadOnlyDictionary<string, string> s_none = new Dictionary<string, string>();

    /// <summary>Each owner's record as last read or written: picture path to name.</summary>
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _byOwner = new(StringComparer.Ordinal);

    public string FilePath(string owner) => paths.MainDirPath() + FolderName + owner + ".txt";

    /// <summary>A removed owner's record goes with it, so a wallet added again starts without old failures.</summary>
    public void Forget(string owner)
    {
        _byOwner.Remove(owner);
        if (AddressRule.IsTerraAddress(owner))
        {
            FileOperator.FileDelete(FilePath(owner));
        }
    }

    /// <summary>The owner's failed pictures, path to name; read from the store the first time.</summary>
    public IReadOnlyDictionary<string, string> Of(string owner)
    {
        if (_byOwner.TryGetValue(owner, out var failed))
        {
            return failed;
        }
        // The address names a file: only a real one is looked up.
        if (!AddressRule.IsTerraAddress(owner))
        {
            return s_none;
        }
        failed = Read(FilePath(owner));
        _byOwner[owner] = failed;
        return failed;
    }

    private Dictionary<string, string> Read(string file)
    {
        var failed = new Dictionary<string, string>(StringComparer.Ordinal);
        // No file is the usual case: nothing failed.
        if (!File.Exists(file))
        {
            return failed;
        }
        try
        {
            foreach (var line in FileOperator.FileRead(file, log))
            {
                int tab = line.IndexOf('\t');
                string entry = tab < 0 ? line : line[..tab];
                // Only pictures of a collection's folder: a line naming anything else is not ours.
                if (paths.ImagePathFromEntry(entry) is { } path && paths.ContractOfImagePath(path) != null && !TokenDetailsFile.IsDetailsFile(path))
                {
                    failed[path] = tab < 0 ? "" : line[(tab + 1)..];
                }
                else
                {
                    StoreFile.Skip(file, "not a picture of the store: " + line, log);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The failed pictures of {file} cannot be read: {ex.Message}");
        }
        return failed;
    }

    /// <summary>
    /// The grid's list with the failed pictures added, each in its collection before that collection's
    /// stored pictures (the grid shows the list from its end, so they come after them), hidden
    /// collections left out. Touches no app state: it runs on a worker.
    /// </summary>
    public static List<string> AddTo(List<string> list, IReadOnlyDictionary<string, string> failed, StorePaths paths, IReadOnlyList<string> contracts, IReadOnlySet<string> hidden)
    {
        if (failed.Count == 0)
        {
            return list;
        }
        var byContract = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in failed.Keys)
        {
            if (paths.ContractOfImagePath(path) is { } c && !paths.Listing.Contains(path))
            {
                if (!byContract.TryGetValue(c, out var some))
                {
                    some = new List<string>();
                    byContract[c] = some;
                }
                some.Add(path);
            }
        }
        if (byContract.Count == 0)
        {
            return list;
        }
        var all = new List<string>(list.Count + failed.Count);
        int i = 0;
        foreach (var c in contracts)
        {
            if (hidden.Contains(c))
            {
                continue;
            }
            if (byContract.TryGetValue(c, out var mine))
            {
                mine.Sort(StringComparer.Ordinal);
                all.AddRange(mine);
            }
            string dir = paths.ContractDirPath(c);
            while (i < list.Count && list[i].StartsWith(dir, StringComparison.Ordinal))
            {
                all.Add(list[i++]);
            }
        }
        // Whatever the walk above did not meet keeps its place at the end.
        while (i < list.Count)
        {
            all.Add(list[i++]);
        }
        return all;
    }

    /// <summary>What one refresh round did for one owner, gathered on the app thread at its end.</summary>
    public sealed record RoundOutcome(
        string Owner,
        IReadOnlyDictionary<string, string> Failed,
        IReadOnlySet<string> Stored,
        IReadOnlySet<string> Searched,
        IReadOnlySet<string> Registered);

    /// <summary>
    /// The owner's record after a round: a collection the round searched whole says afresh which of
    /// its pictures failed; the others keep their lines, less the pictures now stored and the
    /// collections no longer registered.
    /// </summary>
    public static Dictionary<string, string> After(IReadOnlyDictionary<string, string> before, RoundOutcome round, Func<string, string?> contractOf)
    {
        var next = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, name) in before)
        {
            if (contractOf(path) is { } c && round.Registered.Contains(c) && !round.Searched.Contains(c) && !round.Stored.Contains(path))
            {
                next[path] = name;
            }
        }
        foreach (var (path, name) in round.Failed)
        {
            if (contractOf(path) is { } c && round.Registered.Contains(c) && !round.Stored.Contains(path))
            {
                next[path] = name;
            }
        }
        return next;
    }

    /// <summary>
    /// Takes a round's outcome for each owner: the records change at once for the grid that is laid
    /// out next, and a record that changed is written after the list writes asked for before it.
    /// </summary>
    public Task RoundEnded(IEnumerable<RoundOutcome> rounds)
    {
        var writes = new List<(string File, Dictionary<string, string> Failed)>();
        foreach (var round in rounds)
        {
            var before = Of(round.Owner);
            var next = After(before, round, paths.ContractOfImagePath);
            if (next.Count == before.Count && next.All(kv => before.TryGetValue(kv.Key, out var n) && n == kv.Value))
            {
                continue;
            }
            _byOwner[round.Owner] = next;
            writes.Add((FilePath(round.Owner), next));
        }
        if (writes.Count == 0)
        {
            return Task.CompletedTask;
        }
        return writer.Enqueue(() =>
        {
            foreach (var (file, failed) in writes)
            {
                Write(file, failed);
            }
        });
    }

    private void Write(string file, Dictionary<string, string> failed)
    {
        try
        {
            if (failed.Count == 0)
            {
                File.Delete(file);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            FileOperator.FileOverWrite(failed.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => paths.ImageEntry(kv.Key) + "\t" + kv.Value), file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The failed pictures cannot be written to {file}: {ex.Message}");
        }
    }

    /// <summary>The name a failed picture's line keeps: the token's name, else "#" and its id, on one line.</summary>
    public static string NameOf(TokenDetails? details)
    {
        string name = details?.Name is { Length: > 0 } n ? n : details?.TokenId is { Length: > 0 } id ? "#" + id : "";
        return string.Create(name.Length, name, (span, s) =>
        {
            for (int i = 0; i < s.Length; i++)
            {
                span[i] = char.IsControl(s[i]) ? ' ' : s[i];
            }
        });
    }
}
