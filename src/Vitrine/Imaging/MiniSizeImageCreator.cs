using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Makes the 256/128/64/32-pixel copies of every cached still image; the 64 copies serve as icons.</summary>
public sealed partial class MiniSizeImageCreator : AppComponent
{

    public float IconSize = 64;

    public void CreateMiniSizeImageInitialize()
    {
        foreach (var contract in Parts.ContractInit.ContractAddressList())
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

    /// <summary>Copies being made now, so the icon pass and the 64-pixel pass never make one twice at once.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _making = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes the missing copies of one size: one tracked job walks the listing and makes them on
    /// the cores, each decode within the shared decode budget; the routine only waits for it.
    /// </summary>
    public IEnumerator CreateMiniSizeImage(float size)
    {
        var store = Parts.StorePaths;
        var work = Parts.ContractInit.ContractAddressList()
            .Select(c => (Pictures: store.ContractDirPath(c), Copies: store.ContractMiniSizeDirPath(c, size)))
            .ToList();
        var listing = store.Listing;
        // One pass after another: each has the cores to itself, and the pool keeps threads for the grid's own decodes.
        var previous = _passes;
        var job = Host.Jobs.RunAsync(async stopping =>
        {
            await previous.ContinueWith(_ => { }, TaskScheduler.Default);
            MakeCopies(listing, work, size, stopping);
            return true;
        });
        _passes = job;
        yield return Engine.Wait.For(job);
    }

    /// <summary>The last pass started; the next one waits for it.</summary>
    private Task _passes = Task.CompletedTask;

    private void MakeCopies(StoreListing listing, List<(string Pictures, string Copies)> work, float size, CancellationToken stopping)
    {
        // One core is left to the app's own work (the pictures in view, the frames).
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1), CancellationToken = stopping };
        try
        {
            foreach (var (pictures, copies) in work)
            {
                var made = listing.Names(copies);
                var missing = listing.Files(pictures)
                    .Where(f => Path.GetExtension(f).Equals(".png", StringComparison.OrdinalIgnoreCase) && !made.Contains(Path.GetFileName(f)))
                    .ToList();
                Parallel.ForEach(missing, options, file =>
                {
                    string target = copies + Path.GetFileName(file);
                    if (!_making.TryAdd(target, 0))
                    {
                        return;
                    }
                    try
                    {
                        if (!listing.Contains(copies, Path.GetFileName(file)) && MakeCopy(file, target, size, stopping))
                        {
                            listing.Added(target);
                        }
                    }
                    finally
                    {
                        _making.TryRemove(target, out _);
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
        Log.Info("Icon copies done");
        Parts.ContractInit.IconPathDict = Parts.StorePaths.IconPathDict(IconSize);
    }
}
