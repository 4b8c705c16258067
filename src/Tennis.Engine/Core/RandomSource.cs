namespace Tennis.Engine;

/// <summary>A seedable source of random numbers; game logic takes one instead of a global random.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    float NextFloat();

    /// <summary>Uniform integer in [minInclusive, maxExclusive); returns minInclusive for an empty range.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Uniform in [min, max].</summary>
    float Range(float min, float max);

    ulong NextULong();
}

/// <summary>xorshift128+: the same seed gives the same sequence on every machine and runtime.</summary>
public sealed class SeededRandom : IRandomSource
{
    private ulong _s0;
    private ulong _s1;

    public SeededRandom(ulong seed)
    {
        // splitmix64 spreads the seed over both words, so nearby seeds give unrelated streams.
        _s0 = SplitMix(ref seed);
        _s1 = SplitMix(ref seed);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    public ulong NextULong()
    {
        ulong s1 = _s0;
        ulong s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextULong() % span));
    }

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
