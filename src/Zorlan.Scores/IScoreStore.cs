namespace Zorlan.Scores;

/// <summary>
/// The score store: players, score reports, and boards by scope and range. Each call stands alone (a report is one
/// transaction), so several processes or server instances may share one store. Calls may finish on another thread.
/// </summary>
public interface IScoreStore : IDisposable
{
    /// <summary>The player of that name who came first, or a new one; the same id in every process that asks.</summary>
    Task<ScorePlayer> PlayerByNameAsync(string name, CancellationToken cancel = default);

    /// <summary>A new player with a fresh random id, signed in by a token of which only the hash is kept.</summary>
    /// <exception cref="NameTakenException">Names are unique in this store, and another player holds one of the same key.</exception>
    Task<ScorePlayer> AddPlayerAsync(string name, ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default);

    Task<ScorePlayer?> PlayerAsync(string id, CancellationToken cancel = default);

    Task<ScorePlayer?> PlayerByTokenAsync(ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default);

    /// <summary>False when there is no such player.</summary>
    /// <exception cref="NameTakenException">Names are unique in this store, and another player holds one of the same key.</exception>
    Task<bool> RenamePlayerAsync(string id, string name, CancellationToken cancel = default);

    /// <summary>
    /// The player's token becomes the one of this hash, and the one before it no longer signs anyone in; null leaves
    /// the player with no token at all. False when there is no such player.
    /// </summary>
    Task<bool> SetTokenAsync(string id, ReadOnlyMemory<byte>? tokenHash, CancellationToken cancel = default);

    /// <summary>Writes a little and reads it back; <see cref="StoreUnavailableException"/> when the store cannot write now.</summary>
    Task ProbeWriteAsync(CancellationToken cancel = default);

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
    /// <summary>Keeps a ticket given to a player; of the player's tickets not spent, only the newest <paramref name="keep"/> stay.</summary>
    Task IssueTicketAsync(GameTicket ticket, int keep, CancellationToken cancel = default);

    /// <summary>
    /// Spends the player's ticket for the report <paramref name="claim"/> names (its idempotency key), at once and
    /// on every instance: a second report is told the ticket is used, the same report sent again gets it again.
    /// </summary>
    Task<TicketClaim> ClaimTicketAsync(string id, string playerId, string claim, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The record of a score on a board, by the id its row gives; null when none is kept by that id.</summary>
    Task<byte[]?> ReplayAsync(string id, CancellationToken cancel = default);

    Task<bool> ImportAsync(string source, IReadOnlyList<ImportedScore> scores, CancellationToken cancel = default);
}
