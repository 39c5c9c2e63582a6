namespace Zorlan.Scores;

/// <summary>What a report did.</summary>
public enum ReportOutcome
{
    /// <summary>A new best of the player on the board for at least one of the day, the week or all time.</summary>
    Raised,
    /// <summary>Kept as sent, but no better than what the player already had.</summary>
    NotHigher,
    /// <summary>Its idempotency key was taken before: nothing changed.</summary>
    Repeated,
}
