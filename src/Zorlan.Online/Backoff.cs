namespace Zorlan.Online;

/// <summary>
/// Waits between attempts to reach the server: doubling from the shortest to the longest, each one spread by a
/// fifth either way so that many clients that lost the server together do not come back together.
/// </summary>
public sealed class Backoff(TimeSpan shortest, TimeSpan longest, Random? random = null)
{
    public static readonly TimeSpan Shortest = TimeSpan.FromSeconds(1), Longest = TimeSpan.FromSeconds(30);

    private readonly Random _random = random ?? Random.Shared;
    private int _attempt;

    public Backoff() : this(Shortest, Longest)
    {
    }

    public TimeSpan Next()
    {
        double nominal = Math.Min(longest.TotalSeconds, shortest.TotalSeconds * Math.Pow(2, Math.Min(_attempt, 30)));
        _attempt++;
        double spread = nominal * (0.8 + 0.4 * _random.NextDouble());
        return TimeSpan.FromSeconds(Math.Clamp(spread, shortest.TotalSeconds, longest.TotalSeconds));
    }

    /// <summary>After a success: the next wait is the shortest again.</summary>
    public void Reset() => _attempt = 0;
}
