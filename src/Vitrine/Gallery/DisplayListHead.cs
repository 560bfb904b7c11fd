namespace Vitrine;

/// <summary>
/// The first places the grid shows, found from the owner's list alone. The grid shows its list
/// (<see cref="StorePaths.DisplayList"/>) from the end: the head is the largest names of the last
/// shown collections, in the order shown, each file checked on its own. A large collection's directory takes far longer to list than the first screen needs.
/// The head is always a beginning of the whole list while the store stays as it is; it stops
/// early (shorter, never different) where it cannot be sure. Touches no app state: it runs on a worker.
/// </summary>
public static class DisplayListHead
{
    public static List<string> Find(StorePaths paths, string ownerAddress, IReadOnlyList<string> contracts, IReadOnlySet<string> hidden, int count)
    {
        var head = new List<string>(count);
        if (count <= 0)
        {
            return head;
        }
        var shown = new List<string>();
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var contract in contracts)
        {
            string dir = paths.ContractDirPath(contract);
            dir = dir.EndsWith('/') ? dir : dir + "/";
            if (!hidden.Contains(contract) && places.TryAdd(dir, shown.Count))
            {
                shown.Add(dir);
            }
        }
        if (shown.Count == 0)
        {
            return head;
        }
        var lookup = places.GetAlternateLookup<ReadOnlySpan<char>>();
        // Per collection, the largest names seen so far (the smallest of them on top, to be pushed out).
        var largest = new PriorityQueue<string, string>[shown.Count];
        var held = new int[shown.Count];
        // One collection's paths differ only in their names: the long directory part is not compared.
        var byName = Comparer<string>.Create(static (a, b) => string.CompareOrdinal(a, a.LastIndexOf('/'), b, b.LastIndexOf('/'), int.MaxValue));
        foreach (var path in paths.ImagePaths(ownerAddress))
        {
            int slash = path.LastIndexOf('/');
            if (slash < 0 || slash + 1 == path.Length || path[slash + 1] == '.'
                || !lookup.TryGetValue(path.AsSpan(0, slash + 1), out int place) || TokenDetailsFile.IsDetailsFile(path))
            {
                continue;
            }
            var queue = largest[place] ??= new PriorityQueue<string, string>(byName);
            held[place]++;
            if (queue.Count < count)
            {
                queue.Enqueue(path, path);
            }
            else if (byName.Compare(path, queue.Peek()) > 0)
            {
                queue.EnqueueDequeue(path, path);
            }
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int c = shown.Count - 1; c >= 0 && head.Count < count; c--)
        {
            if (largest[c] is not { } queue)
            {
                continue;
            }
            var names = new List<string>(queue.Count);
            while (queue.TryDequeue(out var p, out _))
            {
                names.Add(p);
            }
            names.Reverse();
            foreach (var p in names)
            {
                if (head.Count == count)
                {
                    return head;
                }
                // A line listed twice is shown once; a file gone from the store is not shown.
                if (!seen.Add(p))
                {
                    continue;
                }
                if (!StoreFile.IsRegular(p))
                {
                    if (held[c] > names.Count)
                    {
                        // Names past the ones kept could take its place: only the whole list can say which.
                        return head;
                    }
                    continue;
                }
                head.Add(p);
            }
            if (held[c] > names.Count && head.Count < count)
            {
                return head;
            }
        }
        return head;
    }
}
