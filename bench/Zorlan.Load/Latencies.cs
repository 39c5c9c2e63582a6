namespace Zorlan.Load;

/// <summary>Delivery latencies in buckets: 50 µs up to 50 ms, 1 ms up to 2 s, 100 ms up to 60 s.</summary>
public sealed class Latencies
{
    private const int Fine = 1000, Middle = 1950, Coarse = 580;
    private readonly long[] _counts = new long[Fine + Middle + Coarse + 1];

    public long Count { get; private set; }

    public void Add(long micros)
    {
        int i = micros < 50_000 ? (int)(micros / 50)
            : micros < 2_000_000 ? Fine + (int)((micros - 50_000) / 1000)
            : Math.Min(Fine + Middle + (int)((micros - 2_000_000) / 100_000), _counts.Length - 1);
        _counts[Math.Max(0, i)]++;
        Count++;
    }

    public void Merge(Latencies other)
    {
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
    }

    /// <summary>The latency at this quantile, in milliseconds (the bucket's upper end).</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return double.NaN;
        long wanted = (long)Math.Ceiling(q * Count), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= wanted)
                return i < Fine ? (i + 1) * 0.05 : i < Fine + Middle ? 50 + (i - Fine + 1) : 2000 + (i - Fine - Middle + 1) * 100.0;
        }
        return double.PositiveInfinity;
    }
}
