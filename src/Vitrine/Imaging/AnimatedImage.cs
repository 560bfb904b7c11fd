using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Loads GIF frames into the grid's shared frame store (the app's instance) and plays them
/// (one player on every cell, bound to the cell's picture and path text).
/// </summary>
public sealed class AnimatedImage : AppComponent
{

    public Image? RawImage { get; private set; }
    public Element? PathText { get; private set; }
    public int CurrentFrame;
    public float FrameTime;
    private string? _key;

    /// <summary>True for the players carried by cells; the app's own instance owns the load routines.</summary>
    public bool IsPlayer { get; }

    public AnimatedImage()
    {
    }

    /// <param name="isPlayer">True for a cell's player, false for the app's own instance.</param>
    public AnimatedImage(bool isPlayer) => IsPlayer = isPlayer;

    public override void Start()
    {
        if (!IsPlayer)
        {
            return;
        }
        RawImage = Element?.Find("Image")?.Image;
        PathText = Element?.Find("ImageFilePathText");
    }

    public override void Update()
    {
        if (!IsPlayer)
        {
            return;
        }
        var sg = Parts.SquareGrid;
        if (!sg.GifLoaded || PathText == null)
        {
            return;
        }
        string key = PathText.Text!.Value;
        if (!ReferenceEquals(key, _key))
        {
            // A recycled grid cell shows another image now: its animation starts from the beginning.
            _key = key;
            CurrentFrame = 0;
            FrameTime = 0;
        }
        if (sg.FrameDelay.ContainsKey(key) && sg.Frames.ContainsKey(key))
        {
            WantFullSize(key);
            GifPlay(key);
        }
    }

    /// <summary>
    /// The single view shows a GIF across the canvas: frames loaded at a cell's size are loaded
    /// again at <see cref="FrameSize"/> for it, once.
    /// </summary>
    private void WantFullSize(string key)
    {
        var shared = Shared;
        if (shared._sizes.GetValueOrDefault(key, FrameSize) >= FrameSize || Element == null
            || !Parts.SingleItemController.HasPage(Element))
        {
            return;
        }
        shared._sizes[key] = FrameSize;
        shared.StartRoutine(shared.GifLoad(key, Element.Find("Image") ?? Element, shared.OnGifLoadFinished, FrameSize));
    }

    public void GifPlay(string key)
    {
        var frames = Parts.SquareGrid.Frames[key];
        var delays = Parts.SquareGrid.FrameDelay[key];
        if (frames.Count == 0)
        {
            return;
        }
        FrameTime += Clock.DeltaTime;
        if (delays.Count < CurrentFrame + 1)
        {
            return;
        }
        if (FrameTime >= delays[CurrentFrame])
        {
            CurrentFrame = (CurrentFrame + 1) % frames.Count;
            FrameTime = 0;
            if (RawImage != null && CurrentFrame < frames.Count)
            {
                RawImage.Texture = frames[CurrentFrame];
            }
        }
    }

    /// <summary>Longest side of a kept frame: the size of the stored still, the largest any view shows a GIF at.</summary>
    public const float FrameSize = ImageStore.CacheSize;

    /// <summary>Most frame memory one GIF may keep; past it (or past <see cref="MaxFrames"/>) its first frame stands as a still.</summary>
    public const long MaxBytesPerGif = 64L << 20;

    public const int MaxFrames = 1000;

    /// <summary>A decoded frame's pixels are RGBA, a byte each.</summary>
    private const int BytesPerPixel = 4;

    /// <summary>Default of <see cref="FrameBudget"/>.</summary>
    public const long DefaultFrameBudgetBytes = 256L << 20;

    /// <summary>Frame memory of every GIF in the frame store together.</summary>
    public MemoryBudget FrameBudget { get; } = new(DefaultFrameBudgetBytes);

    /// <summary>The frame list each lease pays for; a lease whose list left the store is given back.</summary>
    private readonly Dictionary<string, (List<Texture> Frames, MemoryBudget.Lease Lease)> _leases = new(StringComparer.Ordinal);

    /// <summary>GIF loads under way; tests wait for none.</summary>
    public int LoadsRunning { get; private set; }

    /// <summary>The app's own instance, which holds the budget, the leases and the load count for every player.</summary>
    private AnimatedImage Shared => Parts.AnimatedImage;

    /// <summary>Longest side of the frames each GIF's list holds now.</summary>
    private readonly Dictionary<string, float> _sizes = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads a GIF's frames, each at most <paramref name="size"/> on its longer side: a grid loads
    /// them at its cells' size, the single view at <see cref="FrameSize"/>.
    /// </summary>
    public IEnumerator GifLoad(string filePath, Element image, Action callback, float size = FrameSize)
    {
        size = Math.Min(size, FrameSize);
        Shared.LoadsRunning++;
        Shared._sizes[filePath] = size;
        var load = GifLoadFrames(filePath, callback, size);
        try
        {
            while (load.MoveNext())
            {
                yield return load.Current;
            }
        }
        finally
        {
            // A stopped routine still closes its decoder.
            (load as IDisposable)?.Dispose();
            Shared.LoadsRunning--;
        }
    }

    private IEnumerator GifLoadFrames(string filePath, Action callback, float size)
    {
        var sg = Parts.SquareGrid;
        // The entry exists from the start, so the views do not start a second load; a GIF that
        // stays a still keeps it empty, which plays nothing.
        var delays = new List<float>();
        var frames = new List<Texture>();
        sg.FrameDelay[filePath] = delays;
        sg.Frames[filePath] = frames;
        GiveBackUnused(sg);
        // Tracked jobs: the host waits for them at shutdown, so no decode outlives the app.
        var open = Host.Jobs.Run(_ => new GifDecoder(File.ReadAllBytes(filePath), size));
        bool opened = false;
        try
        {
            yield return Engine.Wait.For(open);
            opened = true;
        }
        finally
        {
            if (!opened)
            {
                // Stopped while the file opened: the decoder that arrives later is closed then.
                open.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }
        }
        if (!open.IsCompletedSuccessfully)
        {
            Parts.Log.Warning($"The GIF {filePath} cannot be played: {open.Exception?.InnerException?.Message}");
            yield break;
        }
        using var decoder = open.Result;
        // Limits and budget count a GIF as its single-view frames would take: whether it plays
        // does not depend on the view that loads it first, and a smaller view holds less than it pays.
        var (fullWidth, fullHeight) = decoder.Width <= FrameSize && decoder.Height <= FrameSize
            ? (decoder.Width, decoder.Height)
            : ImageCodec.ScaledSize(decoder.Width, decoder.Height, FrameSize);
        long cost = (long)decoder.FrameCount * fullWidth * fullHeight * BytesPerPixel;
        if (decoder.FrameCount > MaxFrames || cost > MaxBytesPerGif)
        {
            Parts.Log.Warning($"The GIF {filePath} stays a still: {decoder.FrameCount} frames of {decoder.Width} × {decoder.Height} would take {MemoryBudget.Mib(cost)} MiB (at most {MaxFrames} frames and {MemoryBudget.Mib(MaxBytesPerGif)} MiB)");
            yield break;
        }
        if (!ReferenceEquals(sg.Frames.GetValueOrDefault(filePath), frames))
        {
            yield break;
        }
        var lease = Shared.FrameBudget.TryAcquire(cost);
        if (lease == null)
        {
            EvictUnseen(sg);
            lease = Shared.FrameBudget.TryAcquire(cost);
        }
        if (lease == null)
        {
            Parts.Log.Warning($"The GIF {filePath} stays a still: the GIFs in view already take {MemoryBudget.Mib(Shared.FrameBudget.InUse)} of {MemoryBudget.Mib(Shared.FrameBudget.Capacity)} MiB");
            yield break;
        }
        Shared._leases[filePath] = (frames, lease);
        while (true)
        {
            // A decoder closed while this runs (the routine stopped) frees its codec once the frame is done.
            var next = Host.Jobs.Run(_ => decoder.NextFrame());
            yield return Engine.Wait.For(next);
            if (!next.IsCompletedSuccessfully)
            {
                Parts.Log.Warning($"The GIF {filePath} stops at frame {frames.Count}: {next.Exception?.InnerException?.Message}");
                yield break;
            }
            if (next.Result is not { } frame)
            {
                break;
            }
            if (!ReferenceEquals(sg.Frames.GetValueOrDefault(filePath), frames))
            {
                // A newer load of the same GIF, or a view letting it go, took over the entry.
                GiveBackUnused(sg);
                yield break;
            }
            frames.Add(frame.Frame);
            delays.Add(frame.DelayMs / 1000f);
            yield return null;
        }
        callback();
    }

    /// <summary>Drops a GIF's frames and gives their memory back (the grid, when the GIF's cells leave the view).</summary>
    public void ForgetGif(string path)
    {
        var sg = Parts.SquareGrid;
        sg.Frames.Remove(path);
        sg.FrameDelay.Remove(path);
        Shared._sizes.Remove(path);
        GiveBackUnused(sg);
    }

    /// <summary>Gives back the memory of frame lists no longer in the store (replaced, or dropped by a view).</summary>
    private void GiveBackUnused(SquareGrid sg)
    {
        foreach (var (path, held) in Shared._leases.ToList())
        {
            if (!ReferenceEquals(sg.Frames.GetValueOrDefault(path), held.Frames))
            {
                Shared._leases.Remove(path);
                held.Lease.Dispose();
            }
        }
    }

    /// <summary>Drops the frames of GIFs that no cell of any view shows now.</summary>
    private void EvictUnseen(SquareGrid sg)
    {
        GiveBackUnused(sg);
        var shown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cell in Parts.GridInit.SpawnedObjects)
        {
            if (cell.Live is { IsDestroyed: false, ActiveSelf: true })
            {
                shown.Add(cell.Path);
            }
        }
        shown.UnionWith(Parts.CollectionGroupController.ShownPaths());
        shown.UnionWith(Parts.SingleItemController.ShownPaths());
        foreach (var path in Shared._leases.Keys.Where(p => !shown.Contains(p)).ToList())
        {
            ForgetGif(path);
        }
    }

    public void OnGifLoadFinished() => Parts.SquareGrid.NoteGifLoaded();
}
