using Zorlan.Engine;

namespace Zorlan;

/// <summary>A clock that follows the runtime's own clock from a fixed start, in the start's offset.</summary>
public sealed class VirtualClock(GameRuntime runtime, DateTimeOffset start) : TimeProvider
{
    private readonly TimeZoneInfo _zone = start.Offset == TimeSpan.Zero
        ? TimeZoneInfo.Utc
        : TimeZoneInfo.CreateCustomTimeZone("virtual", start.Offset, "virtual", "virtual");

    public override DateTimeOffset GetUtcNow() => start.ToUniversalTime() + TimeSpan.FromSeconds(runtime.Time.RealSeconds);
    public override TimeZoneInfo LocalTimeZone => _zone;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => GetUtcNow().UtcTicks;
}
