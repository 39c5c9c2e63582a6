namespace Zorlan.Server;

/// <summary>A token bucket: <see cref="Burst"/> at once, refilled at <see cref="PerMinute"/>. A rate of 0 sets no limit.</summary>
public sealed class RateLimit
{
    public double PerMinute { get; set; }

    public int Burst { get; set; }

    public bool Unlimited => PerMinute <= 0;

    internal string? Problem(string name) =>
        PerMinute < 0 || (PerMinute > 0 && Burst < 1) ? $"Zorlan:Limits:{name} needs PerMinute of 0 (no limit) or more, and a Burst of at least 1" : null;
}
