namespace Zorlan.Scores;

/// <summary>The time span a board covers: the day of "now", the week from its Monday, or all time.</summary>
public enum BoardScope { Today, Week, All }

/// <summary>A player: the id is who they are; the name is what boards show and may change.</summary>
public sealed record ScorePlayer(string Id, string Name);

/// <summary>
/// One score of a player on a board, made at <see cref="At"/>. The day it counts for is the calendar day of
/// <see cref="At"/> in its own offset, so a local game counts in the player's time zone and a server in UTC.
/// A report with an idempotency key is taken once, however often it is sent.
/// </summary>
public readonly record struct ScoreReport(string Board, string PlayerId, long Value, DateTimeOffset At, string? IdempotencyKey = null);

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

/// <summary>One row of a board: rank 1 is the best; an equal score made earlier ranks higher.</summary>
public sealed record BoardEntry(int Rank, string PlayerId, string Name, long Value, DateTimeOffset At);

/// <summary>A player with the best score of one day, as an older store kept them, for a one-time import.</summary>
public sealed record ImportedScore(string PlayerId, string PlayerName, string Board, long Value, DateTimeOffset At);

/// <summary>
/// The score store: players, score reports, and boards by scope and range. Each call stands alone (a report is one
/// transaction), so several processes or server instances may share one store. Calls may finish on another thread.
/// </summary>
public interface IScoreStore : IDisposable
{
    /// <summary>The player of that name who came first, or a new one; the same id in every process that asks.</summary>
    Task<ScorePlayer> PlayerByNameAsync(string name, CancellationToken cancel = default);

    /// <summary>A new player with a fresh random id, signed in by a token of which only the hash is kept.</summary>
    Task<ScorePlayer> AddPlayerAsync(string name, ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default);

    Task<ScorePlayer?> PlayerAsync(string id, CancellationToken cancel = default);

    Task<ScorePlayer?> PlayerByTokenAsync(ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default);

    /// <summary>False when there is no such player.</summary>
    Task<bool> RenamePlayerAsync(string id, string name, CancellationToken cancel = default);

    /// <summary>The players of these ids, in the order asked; unknown ids are left out.</summary>
    Task<IReadOnlyList<ScorePlayer>> PlayersAsync(IReadOnlyList<string> ids, CancellationToken cancel = default);

    /// <summary>Keeps the score where it is the player's best of the day, the week or all time. The value must not be negative.</summary>
    Task<ReportOutcome> ReportAsync(ScoreReport report, CancellationToken cancel = default);

    /// <summary>Each player's best on the board within the scope around <paramref name="now"/>, ranks <paramref name="from"/> on.</summary>
    Task<IReadOnlyList<BoardEntry>> BoardAsync(string board, BoardScope scope, DateTimeOffset now, int from, int count,
        CancellationToken cancel = default);

    /// <summary>
    /// Takes the scores of an older store once: false, and nothing changed, when one under the same
    /// <paramref name="source"/> name was imported before. Players keep their ids; a name already here keeps its player.
    /// </summary>
    Task<bool> ImportAsync(string source, IReadOnlyList<ImportedScore> scores, CancellationToken cancel = default);
}
