using System.Runtime.InteropServices;
using Raylib_cs;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>
/// GPU copies of textures keyed by <see cref="Vitrine.Engine.Texture.Id"/>. A texture is uploaded
/// on first use, re-uploaded when its version changes, and unloaded when released. With a budget,
/// a frame uploads only what fits in it; the rest is uploaded on later frames.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<long, Entry> _entries = new();
    private readonly UploadBudget? _budget;
    private readonly List<long> _dead = new();
    private byte[] _scratch = [];

    public GpuTextureCache(UploadBudget? budget = null) => _budget = budget;

    public int Count => _entries.Count;

    public UploadBudget? Budget => _budget;

    public bool Contains(long id) => _entries.ContainsKey(id);

    /// <summary>The GPU texture for <paramref name="texture"/>, up to date; id 0 when the GPU refused it.</summary>
    public Texture2D Get(Vitrine.Engine.Texture texture) => TryGet(texture, out var gpu) ? gpu : default;

    /// <summary>
    /// The GPU texture for <paramref name="texture"/>; false when it is not on the GPU yet because this
    /// frame's upload budget is spent (a changed texture then shows its previous version).
    /// </summary>
    public bool TryGet(Vitrine.Engine.Texture texture, out Texture2D gpu)
    {
        double start = 0;
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Gpu.Id != 0)
            {
                if (entry.Version != texture.Version && (_budget == null || _budget.TryStart(out start)))
                {
                    fixed (byte* p = Premultiply(texture))
                    {
                        Raylib.UpdateTexture(entry.Gpu, p);
                    }
                    entry.Version = texture.Version;
                    _budget?.End(start);
                }
                if (entry.Filter != texture.Filter)
                {
                    Raylib.SetTextureFilter(entry.Gpu, ToRaylib(texture.Filter));
                    entry.Filter = texture.Filter;
                }
            }
            gpu = entry.Gpu;
            return true;
        }
        if (_budget != null && !_budget.TryStart(out start))
        {
            gpu = default;
            return false;
        }

        fixed (byte* p = Premultiply(texture))
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id != 0)
        {
            // Bilinear sampling at an edge must not pull in the opposite edge.
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            Raylib.SetTextureFilter(gpu, ToRaylib(texture.Filter));
        }
        _entries[texture.Id] = new Entry { Gpu = gpu, Version = texture.Version, Filter = texture.Filter };
        _budget?.End(start);
        return true;
    }

    public void Release(long id)
    {
        if (_entries.Remove(id, out var entry))
        {
            Unload(entry);
        }
    }

    /// <summary>Unloads every texture whose id is not in <paramref name="live"/>.</summary>
    public void ReleaseAllExcept(HashSet<long> live)
    {
        _dead.Clear();
        foreach (var id in _entries.Keys)
        {
            if (!live.Contains(id))
            {
                _dead.Add(id);
            }
        }
        foreach (var id in _dead)
        {
            Release(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Unload(entry);
        }
        _entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    /// <summary>The renderer blends premultiplied colours, so that filtering never darkens transparent edges.</summary>
    private byte[] Premultiply(Vitrine.Engine.Texture texture)
    {
        var source = texture.Pixels;
        if (_scratch.Length < source.Length)
        {
            _scratch = new byte[source.Length];
        }
        var target = _scratch;
        var words = MemoryMarshal.Cast<byte, uint>(source.AsSpan());
        for (int i = 0, b = 0; i < words.Length; i++, b += 4)
        {
            uint a = source[b + 3];
            if (a == 255)
            {
                MemoryMarshal.Write(target.AsSpan(b), words[i]);
                continue;
            }
            target[b] = (byte)((source[b] * a + 127) / 255);
            target[b + 1] = (byte)((source[b + 1] * a + 127) / 255);
            target[b + 2] = (byte)((source[b + 2] * a + 127) / 255);
            target[b + 3] = (byte)a;
        }
        return target;
    }

    private static TextureFilter ToRaylib(FilterMode filter) =>
        filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private sealed class Entry
    {
        public Texture2D Gpu { get; init; }

        public int Version { get; set; }

        public FilterMode Filter { get; set; }
    }
}
