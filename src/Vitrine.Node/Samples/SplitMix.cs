namespace Vitrine.Node.Samples;

/// <summary>
/// A tiny deterministic generator (SplitMix64). System.Random's seeded sequence is an
/// implementation detail of the runtime; this one stays the same forever.
/// </summary>
internal sealed class SplitMix(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, bound).</summary>
    public int Below(int bound) => (int)(Next() % (ulong)bound);

    public int Between(int min, int maxInclusive) => min + Below(maxInclusive - min + 1);

    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => Unit() < p;

    public void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Below(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A generator whose sequence depends only on the seed and the label.</summary>
    public static SplitMix For(ulong seed, string label)
    {
        var h = Hash.Sha256($"{seed}/{label}");
        return new SplitMix(BitConverter.ToUInt64(h, 0));
    }
}
