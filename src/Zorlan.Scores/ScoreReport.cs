namespace Zorlan.Scores;

/// <summary>
/// One score of a player on a board, made at <see cref="At"/>. The day it counts for is the calendar day of
/// <see cref="At"/> in its own offset, so a local game counts in the player's time zone and a server in UTC.
/// A report with an idempotency key is taken once, however often it is sent.
/// </summary>
/// <param name="Replay">The id the report's record is kept under, when it came with one that was played through.</param>
/// <param name="Record">That record's bytes: kept, and served by <see cref="Replay"/>, while a row of the board holds the score.</param>
public readonly record struct ScoreReport(string Board, string PlayerId, long Value, DateTimeOffset At, string? IdempotencyKey = null,
    string? Replay = null, ReadOnlyMemory<byte> Record = default);
