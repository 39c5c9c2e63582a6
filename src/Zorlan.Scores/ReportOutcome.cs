namespace Zorlan.Scores;

/// <summary>What a report did.</summary>
public enum ReportOutcome
{
    /// <summary>A new best of the player on the board for at least one of the day, the week or all time.</summary>
    Raised,
    /// <summary>Kept as sent, but no better than what the player already had.</summary>
    NotHigher,
    /// <summary>Its idempotency key was taken before by the same report: nothing changed.</summary>
    Repeated,
    /// <summary>Its idempotency key was taken before by a report of another board or value: nothing changed.</summary>
    KeyConflict,
}
