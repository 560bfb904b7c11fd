namespace Vitrine;

/// <summary>
/// The store's image directories as read once: each directory is listed on first use and then
/// kept, updated by the writes this app reports. A directory whose modification time moved
/// since (a download, a deletion, another program) is read again when next asked. Safe to use
/// from workers (the copy jobs report their files from there); each directory has its own lock.
/// </summary>
public sealed class StoreListing
{
    /// <summary>Where entries left out of a listing are reported; set by the app's store paths.</summary>
    public Log? Log { get; set; }

    private sealed class Listed
    {
        public DateTime Stamp;

        /// <summary>
        /// Read within a moment of its last change: directory times are coarse (a few milliseconds),
        /// so a file added right after the read may leave the time as it was. Read once more when next asked.
        /// </summary>
        public bool Racy;

        /// <summary>When the directory's time was last compared (stopwatch ticks).</summary>
        public long Checked;
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);

        /// <summary>Names in ordinal order, the grid's order within a collection.</summary>
        public readonly List<string> Sorted = new();

        /// <summary>The sorted paths handed out last, kept until the directory changes.</summary>
        public string[]? Paths;
    }

    /// <summary>One directory: its own lock, so reading one large directory holds up no other.</summary>
    private sealed class Slot
    {
        public readonly Lock Gate = new();
        public bool Known;
        public Listed? Listed;
    }

    private readonly Dictionary<string, Slot> _dirs = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private int _reads;

    private Slot SlotOf(string key)
    {
        lock (_lock)
        {
            if (!_dirs.TryGetValue(key, out var slot))
            {
                slot = new Slot();
                _dirs[key] = slot;
            }
            return slot;
        }
    }

    /// <summary>Directory reads made so far (a test sees the listing reused instead of re-read).</summary>
    public int Reads => Volatile.Read(ref _reads);

    private static string Key(string dirPath) => dirPath.EndsWith('/') ? dirPath : dirPath + "/";

    /// <summary>The readable files directly inside a directory as absolute paths, sorted by name; none for a missing directory.</summary>
    public IReadOnlyList<string> Files(string dirPath)
    {
        string key = Key(dirPath);
        var slot = SlotOf(key);
        lock (slot.Gate)
        {
            if (Current(slot, key, fresh: true) is not { } listed)
            {
                return [];
            }
            if (listed.Paths == null)
            {
                var paths = new string[listed.Sorted.Count];
                for (int i = 0; i < paths.Length; i++)
                {
                    paths[i] = key + listed.Sorted[i];
                }
                listed.Paths = paths;
            }
            return listed.Paths;
        }
    }

    /// <summary>
    /// True when the directory holds a readable file of that name. A directory not listed yet, or
    /// being listed now, is not listed for it: the one file is looked at alone, so the grid's first
    /// pictures need not wait for a listing of 100,000 copies.
    /// </summary>
    public bool Contains(string dirPath, string name)
    {
        string key = Key(dirPath);
        var slot = SlotOf(key);
        if (!slot.Gate.TryEnter())
        {
            return LooksListed(key, name);
        }
        try
        {
            return slot.Known ? Current(slot, key)?.Names.Contains(name) == true : LooksListed(key, name);
        }
        finally
        {
            slot.Gate.Exit();
        }
    }

    /// <summary>Whether a listing would hold the name: no name being written (a leading dot), a regular file.</summary>
    private static bool LooksListed(string key, string name) =>
        name.Length > 0 && name[0] != '.' && !name.Contains('/', StringComparison.Ordinal) && StoreFile.IsRegular(key + name);

    /// <summary>True when a readable file is listed at the path.</summary>
    public bool Contains(string path) => Contains(Path.GetDirectoryName(path) ?? "", Path.GetFileName(path));

    /// <summary>A copy of the names a directory holds, for a job that checks many of them at once.</summary>
    public HashSet<string> Names(string dirPath)
    {
        string key = Key(dirPath);
        var slot = SlotOf(key);
        lock (slot.Gate)
        {
            return Current(slot, key, fresh: true) is { } listed ? new HashSet<string>(listed.Names, StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
        }
    }

    /// <summary>This app wrote the file: it is listed without reading its directory again.</summary>
    public void Added(string path) => Change(path, add: true);

    /// <summary>This app deleted the file.</summary>
    public void Removed(string path) => Change(path, add: false);

    /// <summary>Forgets every directory (the store was emptied); each is read again when asked.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _dirs.Clear();
        }
    }

    private void Change(string path, bool add)
    {
        string key = Key(Path.GetDirectoryName(path) ?? "");
        string name = Path.GetFileName(path);
        var slot = SlotOf(key);
        lock (slot.Gate)
        {
            if (slot.Listed is not { } listed)
            {
                // Not read yet: the first read finds the file as it is.
                return;
            }
            int at = listed.Sorted.BinarySearch(name, StringComparer.Ordinal);
            if (add && listed.Names.Add(name))
            {
                listed.Sorted.Insert(~at, name);
                listed.Paths = null;
            }
            else if (!add && listed.Names.Remove(name))
            {
                listed.Sorted.RemoveAt(at);
                listed.Paths = null;
            }
            // The write moved the directory's time; another program's change in the same instant goes unseen until the next one.
            listed.Stamp = StampOf(key);
        }
    }

    private static readonly TimeSpan s_racyWindow = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// How long a directory's time, once compared, is taken as current by the single-file checks:
    /// the grid asks about every cell it shows, and one look at the directory a moment serves them
    /// all. Whole listings always compare it.
    /// </summary>
    private static readonly long s_recheck = System.Diagnostics.Stopwatch.Frequency / 5;

    private Listed? Current(Slot slot, string key, bool fresh = false)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!fresh && slot.Listed is { Racy: false } known && now - known.Checked < s_recheck)
        {
            return known;
        }
        var stamp = StampOf(key);
        var listed = slot.Listed;
        if (slot.Known && (listed == null ? stamp == DateTime.MinValue : listed.Stamp == stamp && !listed.Racy))
        {
            if (listed != null)
            {
                listed.Checked = now;
            }
            return listed;
        }
        listed = stamp == DateTime.MinValue ? null : Read(key, stamp);
        if (listed != null)
        {
            listed.Checked = now;
        }
        slot.Listed = listed;
        slot.Known = true;
        return listed;
    }

    private Listed? Read(string key, DateTime stamp)
    {
        Interlocked.Increment(ref _reads);
        // Compared with file times, which follow the system clock, not the app's.
        var readAt = TimeProvider.System.GetUtcNow().UtcDateTime;
        if (StoreFile.FileNames(key, Log) is not { } names)
        {
            return null;
        }
        var listed = new Listed { Stamp = stamp, Racy = readAt - stamp < s_racyWindow };
        names.Sort(StringComparer.Ordinal);
        listed.Sorted.AddRange(names);
        listed.Names.UnionWith(names);
        return listed;
    }

    /// <summary>The directory's modification time; MinValue when it is missing or no directory.</summary>
    private static DateTime StampOf(string key)
    {
        try
        {
            var info = new DirectoryInfo(key);
            return info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }
}
