namespace Zorlan.Rooms;

/// <summary>
/// How long arena steps take, as a histogram of 1/50 ms buckets (up to 100 ms), for a percentile over every step since
/// the last reset. For one writer; readers see a recent picture.
/// </summary>
internal sealed class StepTimes
{
    private const int Buckets = 5000;
    private const double BucketMs = 0.02;
    private readonly long[] _counts = new long[Buckets + 1];

    public void Add(double milliseconds)
    {
        int b = (int)Math.Min(Buckets, Math.Max(0, milliseconds / BucketMs));
        Interlocked.Increment(ref _counts[b]);
    }

    public static (long Count, double P50, double P99) Percentiles(IEnumerable<StepTimes> all)
    {
        var sum = new long[Buckets + 1];
        foreach (var t in all)
            for (int i = 0; i <= Buckets; i++) sum[i] += Volatile.Read(ref t._counts[i]);
        long n = sum.Sum();
        return (n, At(sum, n, 0.50), At(sum, n, 0.99));
    }

    private static double At(long[] counts, long n, double q)
    {
        if (n == 0) return 0;
        long want = (long)Math.Ceiling(n * q), seen = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            seen += counts[i];
            if (seen >= want) return (i + 1) * BucketMs;
        }
        return Buckets * BucketMs;
    }

    public void Reset() => Array.Clear(_counts);
}
