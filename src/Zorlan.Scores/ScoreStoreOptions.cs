namespace Zorlan.Scores;

/// <summary>How a store keeps time, names and idempotency keys.</summary>
public sealed record ScoreStoreOptions
{
    /// <summary>The clock of the times the store writes itself: when a player came, when a key expires.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// The key under which the name of a player signed in by token is unique: two names of the same key cannot both be
    /// held. Null: names need not be unique (a local leaderboard).
    /// </summary>
    public Func<string, string>? NameKey { get; init; }

    /// <summary>How long a report's idempotency key is kept; null keeps it for ever.</summary>
    public TimeSpan? ReportKeyLife { get; init; }
}
