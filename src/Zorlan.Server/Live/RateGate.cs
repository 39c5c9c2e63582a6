using System.Diagnostics;

namespace Zorlan.Server.Live;

/// <summary>A token bucket: up to <c>perSecond</c> at once, refilled at that rate. For one reader; no locking.</summary>
internal sealed class RateGate(int perSecond)
{
    private double _tokens = perSecond;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(perSecond, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * perSecond);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
