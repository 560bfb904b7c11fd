using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Makes the 256/128/64/32-pixel copies of every cached still image; the 64 copies serve as icons.</summary>
public sealed partial class ReducedCopyMaker : AppComponent
{

    public float IconSize = 64;

    public void CreateMiniSizeImageInitialize()
    {
        foreach (var contract in Parts.CollectionRegistry.ContractAddressList())
        {
            Parts.FileOperator.MakeContractMiniSizeDir(contract);
        }
    }

    /// <summary>Makes the reduced-size directories and starts the icon and copy routines side by side.</summary>
    public void StartCopies()
    {
        CreateMiniSizeImageInitialize();
        StartRoutine(CreateIcon(OnIconCreationFinished));
        StartRoutine(CreateMiniSizeImage(256));
        StartRoutine(CreateMiniSizeImage(128));
        StartRoutine(CreateMiniSizeImage(64));
        StartRoutine(CreateMiniSizeImage(32));
    }

    public IEnumerator CreateIcon(Action onFinished)
    {
        yield return StartRoutine(CreateMiniSizeImage(IconSize));
        onFinished();
    }

    /// <summary>The job making the copies, the frame it was asked in, and the one waiting to follow it.</summary>
    private Task _copies = Task.CompletedTask;
    private long _copiesFrame = -1;
    private Task? _followUp;

    /// <summary>
    /// Waits for the missing copies of every size to be made (<paramref name="size"/> names the
    /// caller's pass; one job makes all sizes). The job walks the listing on a worker and makes
    /// each picture's copies on the cores, reading it once, each decode within the decode budget.
    /// </summary>
    public IEnumerator CreateMiniSizeImage(float size)
    {
        yield return Engine.Wait.For(CopiesJob());
    }

    private Task CopiesJob()
    {
        // The passes asked in one frame share one job; a later ask waits for it, then looks again.
        if (_copiesFrame == Clock.FrameCount)
        {
            return _copies;
        }
        if (!_copies.IsCompleted)
        {
            return _followUp ??= Next(_copies);
        }
        return Next(Task.CompletedTask);

        Task Next(Task before)
        {
            var store = Parts.StorePaths;
            var work = Parts.CollectionRegistry.ContractAddressList()
                .Select(c => (Pictures: store.ContractDirPath(c), Copies: StorePaths.MiniSizes.Select(s => (Size: s, Dir: store.ContractMiniSizeDirPath(c, s))).ToArray()))
                .ToList();
            var listing = store.Listing;
            var job = Host.Jobs.RunAsync(async stopping =>
            {
                await before.ContinueWith(_ => { }, TaskScheduler.Default);
                MakeCopies(Parts.Log, listing, work, stopping);
                return true;
            });
            _copies = job;
            _copiesFrame = Clock.FrameCount;
            _followUp = null;
            return job;
        }
    }

    private static void MakeCopies(Log log, StoreListing listing, List<(string Pictures, (float Size, string Dir)[] Copies)> work, CancellationToken stopping)
    {
        // One core is left to the app's own work (the pictures in view, the frames).
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1), CancellationToken = stopping };
        try
        {
            foreach (var (pictures, copies) in work)
            {
                var made = copies.Select(c => listing.Names(c.Dir)).ToArray();
                var missing = listing.Files(pictures)
                    .Where(f => Path.GetExtension(f).Equals(".png", StringComparison.OrdinalIgnoreCase) && made.Any(m => !m.Contains(Path.GetFileName(f))))
                    .ToList();
                Parallel.ForEach(missing, options, file =>
                {
                    string name = Path.GetFileName(file);
                    byte[]? bytes = null;
                    for (int k = 0; k < copies.Length; k++)
                    {
                        if (made[k].Contains(name))
                        {
                            continue;
                        }
                        string target = copies[k].Dir + name;
                        if (MakeCopy(log, file, ref bytes, target, copies[k].Size, stopping))
                        {
                            listing.Added(target);
                        }
                    }
                });
            }
        }
        catch (OperationCanceledException)
        {
            // The app is closing: the copies left are made on the next start.
        }
    }

    public void OnIconCreationFinished()
    {
        Parts.Log.Info("Icon copies made; the boards' icons are looked up again");
        Parts.CollectionRegistry.ReplaceIcons(Parts.StorePaths.IconPathDict(IconSize));
    }
}
