/*
 * Checks that TextCache returns the same entry for the same request, and that Evict drops the
 * entries unused for too long and hands over their textures.
 */
using Vitrine.Engine;

namespace Vitrine.Desktop.Tests;

public sealed class TextCacheTests
{
    [Fact]
    public void LinesUnusedForTheirAgeAreEvictedAndOthersKept()
    {
        using var skia = new SkiaText();
        var cache = new TextCache(skia);
        var old = cache.Get("old", 20, false, now: 0);
        var recent = cache.Get("recent", 20, false, now: 0);
        Assert.Same(recent, cache.Get("recent", 20, false, now: 2));
        Assert.NotSame(recent, cache.Get("recent", 20, true, now: 2));

        var freed = new List<Texture>();
        // At time 4 "old" has been unused for 4, over the limit of 3; both "recent" entries were
        // last asked for at 2 and stay.
        cache.Evict(now: 4, maxAge: 3, freed);

        Assert.Equal([old.Texture!], freed);
        Assert.Equal(2, cache.Count);
        Assert.Same(recent, cache.Get("recent", 20, false, now: 4));
        Assert.NotSame(old, cache.Get("old", 20, false, now: 4));
    }
}
