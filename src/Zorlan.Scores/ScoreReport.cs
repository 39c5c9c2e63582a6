namespace Zorlan.Scores;

/// <summary>
/// One score of a player on a board, made at <see cref="At"/>. The day it counts for is the calendar day of
/// <see cref="At"/> in its own offset, so a local game counts in the player's time zone and a server in UTC.
/// A report with an idempotency key is taken once, however often it is sent.
/// </summary>
public readonly record struct ScoreReport(string Board, string PlayerId, long Value, DateTimeOffset At, string? IdempotencyKey = null);
