namespace Zorlan.Server.Live;

/// <summary>A token bucket: up to <c>burst</c> at once, refilled at <c>perSecond</c>. For one reader; no locking.</summary>
internal sealed class RateGate(double perSecond, int burst, TimeProvider time)
{
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    /// <summary>A gate that always lets through.</summary>
    public static RateGate Unlimited(TimeProvider time) => new(double.PositiveInfinity, int.MaxValue, time);

    /// <summary>As many a second as at once: the live channel's messages.</summary>
    public RateGate(int perSecond, TimeProvider time) : this(perSecond, perSecond, time)
    {
    }

    public bool TryTake()
    {
        if (double.IsPositiveInfinity(perSecond)) return true;
        long now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * perSecond);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
