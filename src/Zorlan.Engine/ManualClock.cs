namespace Zorlan.Engine;

/// <summary>
/// A clock that stands where it is set, for tests and reproducible runs: the wall time and the time stamps both follow
/// <see cref="Now"/>, and local time is in the offset it started with.
/// </summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private readonly TimeZoneInfo _zone = start.Offset == TimeSpan.Zero
        ? TimeZoneInfo.Utc
        : TimeZoneInfo.CreateCustomTimeZone("manual", start.Offset, "manual", "manual");

    public DateTimeOffset Now { get; set; } = start;

    public void Advance(TimeSpan span) => Now += span;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => _zone;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Now.UtcTicks;
}
