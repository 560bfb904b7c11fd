using System.Text;

namespace Vitrine;

/// <summary>
/// The one writer of the owners' image lists. Every change (new pictures appended, a refresh's
/// pruning, a collection's lines removed, an owner's list deleted, the sweep of files no list
/// holds) runs in the order it was asked for, one after another, off the app thread, so no two
/// read-modify-writes of a list ever overlap.
/// </summary>
public sealed class ImageLists : AppComponent
{
    private readonly object _gate = new();
    private Task _chain = Task.CompletedTask;

    /// <summary>Owners deleted since they were last registered: a late append must not bring their list back.</summary>
    private readonly HashSet<string> _gone = new(StringComparer.Ordinal);

    /// <summary>The paths each owner's list holds, read once and kept in step with every write here.</summary>
    private readonly Dictionary<string, HashSet<string>> _known = new(StringComparer.Ordinal);

    /// <summary>True when no change is waiting or being written.</summary>
    public bool Idle
    {
        get
        {
            lock (_gate)
            {
                return _chain.IsCompleted;
            }
        }
    }

    /// <summary>Runs one change after those before it; a failure is reported to the refresh and ends only this change.</summary>
    public Task Enqueue(Func<Task> change)
    {
        Task next;
        lock (_gate)
        {
            next = _chain.ContinueWith(
                async _ =>
                {
                    try
                    {
                        await change().ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Parts.RefreshCoordinator.ReportStoreFailure(ex.Message);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default).Unwrap();
            _chain = next;
        }
        Host.Jobs.Track(next);
        return next;
    }

    public Task Enqueue(Action change) => Enqueue(() =>
    {
        change();
        return Task.CompletedTask;
    });

    /// <summary>True for an owner deleted since it was last registered.</summary>
    public bool IsGone(string owner)
    {
        lock (_gate)
        {
            return _gone.Contains(owner);
        }
    }

    /// <summary>An owner registered (again): appends for it count from now on.</summary>
    public void Revive(string owner)
    {
        lock (_gate)
        {
            _gone.Remove(owner);
        }
    }

    /// <summary>
    /// Appends the paths a list does not hold yet, in order, in one write at the file's end.
    /// <paramref name="written"/> runs once they are on disk (or were dropped).
    /// </summary>
    public Task Append(string owner, IReadOnlyList<string> paths, Action? written = null) => Enqueue(() =>
    {
        try
        {
            lock (_gate)
            {
                if (_gone.Contains(owner))
                {
                    return;
                }
            }
            string file = Parts.StorePaths.OwnerFilePath(owner);
            var known = Known(owner, file);
            var text = new StringBuilder();
            foreach (var p in paths)
            {
                if (known.Add(p))
                {
                    text.Append(Parts.StorePaths.ImageEntry(p)).Append('\n');
                }
            }
            if (text.Length == 0)
            {
                return;
            }
            AppendText(file, text.ToString());
        }
        finally
        {
            written?.Invoke();
        }
    });

    /// <summary>Writes a whole list anew (lines were removed); one write.</summary>
    public void Rewrite(string owner, IReadOnlyList<string> paths)
    {
        string file = Parts.StorePaths.OwnerFilePath(owner);
        FileOperator.FileOverWrite(paths.Select(Parts.StorePaths.ImageEntry), file);
        lock (_known)
        {
            _known[owner] = paths.ToHashSet(StringComparer.Ordinal);
        }
    }

    /// <summary>Removes every line of the given collections from every owner's list, one pass per list. Runs here or in a change.</summary>
    public void RemoveCollectionLines(IReadOnlySet<string> contracts)
    {
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            string file = Parts.StorePaths.OwnerFilePath(owner);
            if (!File.Exists(file))
            {
                continue;
            }
            var lines = FileOperator.FileRead(file);
            bool changed = false;
            var kept = new List<string?>(lines.Count);
            foreach (var line in lines)
            {
                if (Parts.StorePaths.ImagePathFromEntry(line) is { } path && Parts.StorePaths.ContractOfImagePath(path) is { } c && contracts.Contains(c))
                {
                    // An emptied line keeps the places of the others, as the list always read.
                    kept.Add(null);
                    changed = true;
                }
                else
                {
                    kept.Add(line);
                }
            }
            if (changed)
            {
                FileOperator.FileOverWrite(kept.Select(l => l ?? ""), file);
                Forget(owner);
            }
        }
    }

    /// <summary>Deletes an owner's list; appends still on their way for it are dropped.</summary>
    public Task DeleteOwner(string owner)
    {
        lock (_gate)
        {
            _gone.Add(owner);
        }
        return Enqueue(() =>
        {
            FileOperator.FileDelete(Parts.StorePaths.OwnerFilePath(owner));
            Forget(owner);
        });
    }

    /// <summary>Forgets what was read of a list that was rewritten or deleted.</summary>
    private void Forget(string owner)
    {
        lock (_known)
        {
            _known.Remove(owner);
        }
    }

    /// <summary>The paths of one list, read once; only changes on this writer's chain use the set.</summary>
    private HashSet<string> Known(string owner, string file)
    {
        lock (_known)
        {
            if (_known.TryGetValue(owner, out var cached))
            {
                return cached;
            }
        }
        var known = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(file))
        {
            foreach (var line in FileOperator.FileRead(file))
            {
                if (Parts.StorePaths.ImagePathFromEntry(line) is { } p)
                {
                    known.Add(p);
                }
            }
        }
        lock (_known)
        {
            _known[owner] = known;
        }
        return known;
    }

    /// <summary>One write at the end of the file; a list whose last line lacks its line break gets one first.</summary>
    private static void AppendText(string file, string text)
    {
        using var fs = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        if (fs.Length > 0)
        {
            fs.Seek(-1, SeekOrigin.End);
            if (fs.ReadByte() != '\n')
            {
                text = "\n" + text;
            }
        }
        fs.Seek(0, SeekOrigin.End);
        fs.Write(Encoding.UTF8.GetBytes(text));
    }
}
