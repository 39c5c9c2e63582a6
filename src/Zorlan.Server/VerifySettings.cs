using Zorlan.Verify;

namespace Zorlan.Server;

/// <summary>How the server plays a score's record through before the score stands: Zorlan:Verify.</summary>
public sealed class VerifySettings
{
    /// <summary>A report without a ticket and a record is refused; false takes scores on the client's word, as before.</summary>
    public bool Required { get; set; } = true;

    /// <summary>Records played through at once (0: half the processors).</summary>
    public int Workers { get; set; }

    /// <summary>Records that may wait for a worker; a report beyond them is answered 503 with Retry-After.</summary>
    public int Queue { get; set; } = 64;

    /// <summary>The most steps a record may hold (100,000 are about an hour and a half of play).</summary>
    public int MaxSteps { get; set; } = 100_000;

    /// <summary>The longest a record is played through, in seconds.</summary>
    public double Seconds { get; set; } = 5;

    /// <summary>How long a ticket may be played on and reported, in minutes, and how many a player holds unspent.</summary>
    public double TicketMinutes { get; set; } = 360;

    public int TicketsPerPlayer { get; set; } = 4;

    public VerifyLimits Limits => new()
    {
        Workers = Workers > 0 ? Workers : Math.Max(1, Environment.ProcessorCount / 2),
        Queue = Queue,
        MaxSteps = MaxSteps,
        TimePerRecord = TimeSpan.FromSeconds(Seconds),
    };

    internal string? Problem()
    {
        if (Workers < 0) return "Zorlan:Verify:Workers must be 0 (half the processors) or more";
        if (TicketMinutes <= 0) return "Zorlan:Verify:TicketMinutes must be above 0";
        if (TicketsPerPlayer < 1) return "Zorlan:Verify:TicketsPerPlayer must be at least 1";
        return Limits.Problem() is { } why ? "Zorlan:Verify: " + why : null;
    }
}
