namespace Platform;

/// <summary>
/// The world's seedable random source (xorshift128+): the same seed gives the same run, which the
/// deterministic script driver and the tests rely on.
/// </summary>
public sealed class RandomSource
{
    private ulong _s0;
    private ulong _s1;

    public RandomSource(int seed = 1)
    {
        InitState(seed);
    }

    public void InitState(int seed)
    {
        // SplitMix64 spreads a small seed over both state words; the state is never all zero.
        ulong x = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        if (_s0 == 0 && _s1 == 0)
        {
            _s1 = 1;
        }
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => (NextUInt64() >> 40) / (float)((1 << 24) - 1);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * value);

    /// <summary>An int in [min, max), or min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt64() % span));
    }

    public ulong NextUInt64()
    {
        ulong s1 = _s0;
        ulong s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return unchecked(_s1 + s0);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
