using System.Text;

namespace Vitrine;

/// <summary>
/// The first places the grid shows, found from the owner's list alone. The grid shows its list
/// (<see cref="StorePaths.DisplayList"/>) from the end: the head is the largest names of the last
/// shown collections, in the order shown, each file checked on its own. A large collection's
/// directory, and the whole list as paths, take far longer to read than the first screen needs:
/// the list's bytes are scanned in place. The head is meant to begin the whole list; the grid
/// compares the two and lays out again where a rare name (an unusual line, a name ordered
/// differently as bytes) made them differ. Touches no app state: it runs on a worker.
/// </summary>
public static class DisplayListHead
{
    public static List<string> Find(StorePaths paths, string ownerAddress, IReadOnlyList<string> contracts, IReadOnlySet<string> hidden, int count)
    {
        var head = new List<string>(count);
        string file = paths.OwnerFilePath(ownerAddress);
        if (count <= 0 || !StoreFile.IsRegular(file))
        {
            return head;
        }
        var dirs = new List<string>();
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var contract in contracts)
        {
            string dir = paths.ContractDirPath(contract);
            dir = dir.EndsWith('/') ? dir : dir + "/";
            string entry = paths.ImageEntry(dir);
            if (entry == dir)
            {
                // Outside the store root: only the whole list can say what it holds.
                return head;
            }
            if (!hidden.Contains(contract) && places.TryAdd(entry, dirs.Count))
            {
                dirs.Add(dir);
            }
        }
        if (dirs.Count == 0)
        {
            return head;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return head;
        }
        if (!Scan(bytes, Encoding.UTF8.GetBytes(paths.MainDirPath()), places, dirs.Count, count, out var largest, out var held))
        {
            return head;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int c = dirs.Count - 1; c >= 0 && head.Count < count; c--)
        {
            if (largest[c] is not { } queue)
            {
                continue;
            }
            var names = new List<string>(queue.Count);
            while (queue.TryDequeue(out var name, out _))
            {
                names.Add(Encoding.UTF8.GetString(bytes, name.Start, name.Length));
            }
            names.Reverse();
            foreach (var name in names)
            {
                if (head.Count == count)
                {
                    return head;
                }
                string path = dirs[c] + name;
                // A line listed twice is shown once; a file gone from the store is not shown.
                if (!seen.Add(path))
                {
                    continue;
                }
                if (paths.ImagePathFromEntry(paths.ImageEntry(path)) != path)
                {
                    return head;
                }
                if (!StoreFile.IsRegular(path))
                {
                    if (held[c] > names.Count)
                    {
                        // Names past the ones kept could take its place: only the whole list can say which.
                        return head;
                    }
                    continue;
                }
                head.Add(path);
            }
            if (held[c] > names.Count && head.Count < count)
            {
                return head;
            }
        }
        return head;
    }

    private static readonly byte[] s_details = Encoding.UTF8.GetBytes(TokenDetailsFile.Extension);

    /// <summary>
    /// Per shown collection, the <paramref name="count"/> largest names its lines give (as byte
    /// ranges of <paramref name="bytes"/>) and how many lines it has. False when a line has a form
    /// only the whole reading understands (an absolute path, a line naming no collection directory).
    /// </summary>
    private static bool Scan(byte[] bytes, byte[] root, Dictionary<string, int> places, int shown, int count,
        out PriorityQueue<(int Start, int Length), (int Start, int Length)>?[] largest, out int[] held)
    {
        largest = new PriorityQueue<(int, int), (int, int)>?[shown];
        held = new int[shown];
        var byName = Comparer<(int Start, int Length)>.Create((a, b) => bytes.AsSpan(a.Start, a.Length).SequenceCompareTo(bytes.AsSpan(b.Start, b.Length)));
        var all = bytes.AsSpan();
        int pos = all.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        // Lines come in runs of one collection: its directory is looked up again only where the run changes.
        int lastStart = -1, lastLength = 0, lastPlace = -1;
        while (pos < all.Length)
        {
            int end = all[pos..].IndexOfAny((byte)'\n', (byte)'\r');
            int lineEnd = end < 0 ? all.Length : pos + end;
            var line = all[pos..lineEnd];
            int start = pos;
            pos = lineEnd + 1;
            if (root.Length > 0 && line.StartsWith(root))
            {
                // A line holding the whole path under today's root reads as its relative part.
                line = line[root.Length..];
                start += root.Length;
            }
            if (line.IsEmpty)
            {
                continue;
            }
            int slash = line.LastIndexOf((byte)'/');
            if (slash < 0 || line[0] == (byte)'/')
            {
                return false;
            }
            var dir = line[..(slash + 1)];
            var name = line[(slash + 1)..];
            int place;
            if (lastStart >= 0 && dir.SequenceEqual(all.Slice(lastStart, lastLength)))
            {
                place = lastPlace;
            }
            else
            {
                place = places.TryGetValue(Encoding.UTF8.GetString(dir), out int p) ? p : -1;
                (lastStart, lastLength, lastPlace) = (start, dir.Length, place);
            }
            if (place < 0 || name.IsEmpty || name[0] == (byte)'.' || EndsWithIgnoringCase(name, s_details))
            {
                // Another collection, a hidden one, a subdirectory, a file being written or a token's details: no place here.
                continue;
            }
            held[place]++;
            var range = (start + slash + 1, name.Length);
            var queue = largest[place] ??= new PriorityQueue<(int, int), (int, int)>(byName);
            if (queue.Count < count)
            {
                queue.Enqueue(range, range);
            }
            else if (byName.Compare(range, queue.Peek()) > 0)
            {
                queue.EnqueueDequeue(range, range);
            }
        }
        return true;
    }

    private static bool EndsWithIgnoringCase(ReadOnlySpan<byte> name, ReadOnlySpan<byte> suffix) =>
        name.Length >= suffix.Length && Ascii.EqualsIgnoreCase(name[^suffix.Length..], suffix);
}
