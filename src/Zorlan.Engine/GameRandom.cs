namespace Zorlan.Engine;

/// <summary>The one shared random generator. Calls allocate nothing.</summary>
public sealed class GameRandom
{
    private ulong _s0, _s1;

    public GameRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    /// <summary>
    /// The generator's whole state, 128 bits: read to keep a game's start, set to play it again. All zeros is no
    /// state (the generator would give only zeros) and is refused.
    /// </summary>
    public (ulong S0, ulong S1) State
    {
        get => (_s0, _s1);
        set
        {
            if (value.S0 == 0 && value.S1 == 0) throw new ArgumentException("the generator's state cannot be all zeros", nameof(value));
            (_s0, _s1) = value;
        }
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        // xorshift128+
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public int Int(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int IntExclusive(int min, int maxExclusive) => maxExclusive <= min ? min : Int(min, maxExclusive - 1);

    /// <summary>A float between the two bounds, both included.</summary>
    public float Float(float min, float max)
    {
        double u = (Next() >> 11) * (1.0 / ((1UL << 53) - 1));
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float from 0 to 1.</summary>
    public float Value => Float(0f, 1f);
}
