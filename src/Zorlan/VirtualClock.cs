using Zorlan.Engine;

namespace Zorlan;

/// <summary>A wall clock that follows the runtime's own clock from a fixed start.</summary>
public sealed class VirtualClock(GameRuntime runtime, DateTimeOffset start) : IClock
{
    public DateTimeOffset Now => start + TimeSpan.FromSeconds(runtime.Time.RealSeconds);
}
