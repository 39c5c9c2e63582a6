using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zorlan.Scores;

/// <summary>
/// The score store in one SQLite file (or in memory). Every board a report can change is kept as its own rows,
/// one per board, scope, period and player (the day, the week from Monday, all time), each raised with
/// <c>MAX</c> in SQL inside one transaction per report: many processes can report at once and lose nothing, and a
/// board query is one walk down an index, as quick at 50,000 players as at 50. WAL lets readers go on while a
/// report is written; the busy timeout lets writers of several processes take turns. Every commit is synced to the
/// disk before it is answered (<c>synchronous=FULL</c>): an answered report survives a power cut. The log is folded
/// back into the file after each batch of reports and kept to a small size, so that a nearly full disk still takes
/// scores.
/// </summary>
public sealed partial class SqliteScoreStore : IScoreStore
{
    /// <summary>The schema this build writes, kept in the file's <c>user_version</c>.</summary>
    public const int SchemaVersion = 3;

    /// <summary>How long a call waits for another process's write before it fails.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The size the write-ahead log is cut back to once it is folded into the file, and the number of pages at
    /// which any commit folds it back: the log of a few reports is a few pages, never megabytes.
    /// </summary>
    public const int LogBytes = 128 << 10, LogPages = 32;

    /// <summary>The most rows one board call returns.</summary>
    public const int MaxCount = 1000;

    private const int ScopeDay = 0, ScopeWeek = 1, ScopeAll = 2;

    /// <summary>How often expired idempotency keys are looked for, and the most removed at once.</summary>
    private static readonly TimeSpan PruneEvery = TimeSpan.FromMinutes(1);
    private const int PruneBatch = 10_000;

    private readonly string _connectionString;
    private readonly ScoreStoreOptions _options;
    private readonly TimeProvider _time;
    private long _prunedAt;
    // An in-memory database lives as long as one connection to it is open.
    private readonly SqliteConnection? _keeper;
    private bool _disposed;
    // One writer of this process at a time: writers waiting on each other here take their turn at once, where
    // SQLite's busy handler would sleep between tries. Writers of other processes still take turns through it.
    private readonly SemaphoreSlim _writer = new(1, 1);

    /// <summary>The most reports one transaction takes.</summary>
    private const int MaxBatch = 512;

    private readonly System.Collections.Concurrent.ConcurrentQueue<PendingReport> _pendingReports = new();

    private SqliteScoreStore(string connectionString, SqliteConnection? keeper, ScoreStoreOptions? options)
    {
        _connectionString = connectionString;
        _keeper = keeper;
        _options = options ?? new ScoreStoreOptions();
        _time = _options.Time;
        _prunedAt = _time.GetTimestamp();
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The file, or null in memory.</summary>
    public string? FilePath { get; private init; }

    /// <summary>Opens (or makes) the database at <paramref name="path"/> and brings its schema up to this build's.</summary>
    /// <exception cref="ScoreStoreException">
    /// The file cannot be used; <see cref="ScoreStoreException.Damaged"/> when it is no database, or one of another
    /// program (a file with tables of its own is never added to).
    /// </exception>
    public static SqliteScoreStore Open(string path, ScoreStoreOptions? options = null)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)BusyTimeout.TotalSeconds,
        }.ToString();
        var store = new SqliteScoreStore(cs, null, options) { FilePath = path };
        try
        {
            using var c = store.Connect();
            // Before anything is written, not even the journal's mode: a file of another program is left as it is.
            if ((long)Scalar(c, null, "PRAGMA user_version;")! == 0 && (long)Scalar(c, null, "SELECT count(*) FROM sqlite_master WHERE name NOT LIKE 'sqlite_%';")! > 0)
                throw new ScoreStoreException("is not a score database (it holds tables of another program)", damaged: true);
            Execute(c, "PRAGMA journal_mode=WAL;");
            store.Migrate(c);
            store.ClaimNameKeys(c);
        }
        catch (SqliteException e)
        {
            store.Dispose();
            bool damaged = e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB
            throw new ScoreStoreException(damaged ? "is not a score database or is damaged" : e.Message, damaged, e);
        }
        catch (ScoreStoreException)
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>A store that lives in memory until it is disposed of.</summary>
    public static SqliteScoreStore InMemory(ScoreStoreOptions? options = null)
    {
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = "zorlan-scores-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
            DefaultTimeout = (int)BusyTimeout.TotalSeconds,
        }.ToString();
        var keeper = new SqliteConnection(cs);
        keeper.Open();
        var store = new SqliteScoreStore(cs, keeper, options);
        store.Migrate(keeper);
        store.ClaimNameKeys(keeper);
        return store;
    }

    /// <summary>
    /// The id a name gets when it first reports here: the same in every process, so that two processes adding
    /// the same new name at once make one player. A 64-bit hash (XxHash64, seed 0) of the name's UTF-8 bytes.
    /// </summary>
    public static string LocalPlayerId(string name) =>
        "local-" + XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(name)).ToString("x16", CultureInfo.InvariantCulture);

    private async Task<T> Write<T>(Func<T> body, CancellationToken cancel)
    {
        await _writer.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return Guarded(body);
        }
        finally
        {
            _writer.Release();
        }
    }

    /// <summary>Runs a read; what fails because of the disk or the file becomes <see cref="StoreUnavailableException"/>.</summary>
    private static Task<T> Read<T>(Func<T> body)
    {
        try
        {
            return Task.FromResult(Guarded(body));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static T Guarded<T>(Func<T> body)
    {
        try
        {
            return body();
        }
        catch (SqliteException e) when (Unavailable(e) is { } why)
        {
            throw new StoreUnavailableException($"the score store {why}", e);
        }
    }

    /// <summary>Why the store cannot answer now, in the operator's words, for the errors of the disk, the file or a lock.</summary>
    private static string? Unavailable(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => "cannot write: its disk is full", // SQLITE_FULL
        10 => "cannot read or write its file (an I/O error)", // SQLITE_IOERR
        11 or 26 => "finds its file damaged", // SQLITE_CORRUPT, SQLITE_NOTADB
        8 => "cannot write its file (read-only)", // SQLITE_READONLY
        14 => "cannot open its file", // SQLITE_CANTOPEN
        5 or 6 => "is held by another process's write", // SQLITE_BUSY, SQLITE_LOCKED
        7 => "is out of memory", // SQLITE_NOMEM
        _ => null,
    };

    /// <summary>The exception a failed call ends with: the store's own words where the disk or the file failed.</summary>
    private static Exception Mapped(Exception e) =>
        e is SqliteException s && Unavailable(s) is { } why ? new StoreUnavailableException($"the score store {why}", s) : e;

    private SqliteConnection Connect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Execute(c, $"PRAGMA busy_timeout={(int)BusyTimeout.TotalMilliseconds}; PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL; " +
                   $"PRAGMA journal_size_limit={LogBytes}; PRAGMA wal_autocheckpoint={LogPages};");
        return c;
    }

    private void Migrate(SqliteConnection c)
    {
        using var tx = c.BeginTransaction(deferred: false);
        long version = (long)Scalar(c, tx, "PRAGMA user_version;")!;
        if (version > SchemaVersion)
            throw new ScoreStoreException($"was made by a newer build (schema {version}, this one reads {SchemaVersion})", damaged: false);
        if (version == SchemaVersion)
        {
            tx.Commit();
            return;
        }
        if (version == 0) Execute(c, tx, SchemaOne);
        // Names unique by their key, idempotency keys that remember their report and expire, and a row to probe writes.
        if (version < 2) Execute(c, tx, """
            ALTER TABLE players ADD COLUMN name_key TEXT;
            CREATE UNIQUE INDEX players_by_key ON players(name_key) WHERE name_key IS NOT NULL;
            ALTER TABLE report_keys ADD COLUMN board TEXT;
            ALTER TABLE report_keys ADD COLUMN value INTEGER;
            CREATE INDEX report_keys_by_time ON report_keys(at_ms);
            CREATE TABLE probe(id INTEGER PRIMARY KEY, at_ms INTEGER NOT NULL);
            PRAGMA user_version=2;
            """);
        // The games the server gave out, and the records of the scores played through, by the rows that hold them.
        Execute(c, tx, """
            ALTER TABLE best ADD COLUMN replay TEXT;
            CREATE TABLE replays(
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                board TEXT NOT NULL,
                value INTEGER NOT NULL,
                at_ms INTEGER NOT NULL,
                record BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE tickets(
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                s0 INTEGER NOT NULL,
                s1 INTEGER NOT NULL,
                issued_ms INTEGER NOT NULL,
                expires_ms INTEGER NOT NULL,
                claim TEXT) WITHOUT ROWID;
            CREATE INDEX tickets_by_player ON tickets(player_id, issued_ms);
            CREATE INDEX tickets_by_expiry ON tickets(expires_ms);
            PRAGMA user_version=3;
            """);
        tx.Commit();
    }

    private const string SchemaOne = """
            CREATE TABLE players(
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                token_hash BLOB UNIQUE,
                created_ms INTEGER NOT NULL);
            CREATE INDEX players_by_name ON players(name, created_ms);
            -- A player's best on a board for one period of a scope: 0 a day (its day number), 1 a week (its
            -- Monday's day number), 2 all time (period 0).
            CREATE TABLE best(
                board TEXT NOT NULL,
                scope INTEGER NOT NULL,
                period INTEGER NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id),
                value INTEGER NOT NULL,
                at_ms INTEGER NOT NULL,
                offset_min INTEGER NOT NULL,
                PRIMARY KEY(board, scope, period, player_id)) WITHOUT ROWID;
            CREATE INDEX best_by_rank ON best(board, scope, period, value DESC, at_ms, player_id);
            CREATE TABLE report_keys(
                key TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                at_ms INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE imports(
                source TEXT PRIMARY KEY,
                at_ms INTEGER NOT NULL) WITHOUT ROWID;
            """;

    /// <summary>
    /// Gives each player signed in by token who has no name key yet (one of a file made before names were unique)
    /// the key of their name, in the order the players came: where two held names of one key, the first keeps it, and
    /// the later one goes on under the name it has until it takes another.
    /// </summary>
    private void ClaimNameKeys(SqliteConnection c)
    {
        if (_options.NameKey is not { } keyOf) return;
        using var tx = c.BeginTransaction(deferred: false);
        var waiting = new List<(string Id, string Name)>();
        using (var q = Command(c, tx, "SELECT id, name FROM players WHERE token_hash IS NOT NULL AND name_key IS NULL ORDER BY created_ms, rowid;"))
        using (var r = q.ExecuteReader())
            while (r.Read()) waiting.Add((r.GetString(0), r.GetString(1)));
        using var claim = Command(c, tx, "UPDATE players SET name_key = $key WHERE id = $id AND NOT EXISTS (SELECT 1 FROM players WHERE name_key = $key);");
        var key = claim.Parameters.Add("$key", SqliteType.Text);
        var id = claim.Parameters.Add("$id", SqliteType.Text);
        foreach (var (pid, name) in waiting)
        {
            key.Value = keyOf(name);
            id.Value = pid;
            claim.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Throws <see cref="NameTakenException"/> when another player than <paramref name="self"/> holds the key of the name.</summary>
    private string? ClaimableKey(SqliteConnection c, SqliteTransaction tx, string name, string? self)
    {
        if (_options.NameKey is not { } keyOf) return null;
        string key = keyOf(name);
        using var cmd = Command(c, tx, "SELECT id FROM players WHERE name_key = $key;");
        cmd.Parameters.AddWithValue("$key", key);
        if (cmd.ExecuteScalar() is string holder && holder != self) throw new NameTakenException(name);
        return key;
    }

    public Task<ScorePlayer> PlayerByNameAsync(string name, CancellationToken cancel = default) => Write(() =>
    {
        ArgumentNullException.ThrowIfNull(name);
        using var c = Connect();
        using var tx = c.BeginTransaction(deferred: false);
        var player = FindByName(c, tx, name) ?? AddLocal(c, tx, name);
        tx.Commit();
        return player;
    }, cancel);

    private static ScorePlayer? FindByName(SqliteConnection c, SqliteTransaction tx, string name)
    {
        using var cmd = Command(c, tx, "SELECT id FROM players WHERE name = $name ORDER BY created_ms, rowid LIMIT 1;");
        cmd.Parameters.AddWithValue("$name", name);
        return cmd.ExecuteScalar() is string id ? new ScorePlayer(id, name) : null;
    }

    /// <summary>Adds the name under its local id; in the unlikely case that another name holds that id, under the next free suffix.</summary>
    private ScorePlayer AddLocal(SqliteConnection c, SqliteTransaction tx, string name)
    {
        long now = NowMs;
        string baseId = LocalPlayerId(name);
        for (int n = 1; ; n++)
        {
            string id = n == 1 ? baseId : $"{baseId}-{n}";
            using var cmd = Command(c, tx, "INSERT INTO players(id, name, created_ms) VALUES($id, $name, $now) ON CONFLICT(id) DO NOTHING;");
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$now", now);
            if (cmd.ExecuteNonQuery() == 1) return new ScorePlayer(id, name);
        }
    }

    public Task<ScorePlayer> AddPlayerAsync(string name, ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default) => Write(() =>
    {
        ArgumentNullException.ThrowIfNull(name);
        using var c = Connect();
        using var tx = c.BeginTransaction(deferred: false);
        string? key = ClaimableKey(c, tx, name, null);
        string id = Guid.NewGuid().ToString("N");
        using var cmd = Command(c, tx, "INSERT INTO players(id, name, token_hash, created_ms, name_key) VALUES($id, $name, $hash, $now, $key);");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$hash", tokenHash.ToArray());
        cmd.Parameters.AddWithValue("$now", NowMs);
        cmd.Parameters.AddWithValue("$key", (object?)key ?? DBNull.Value);
        cmd.ExecuteNonQuery();
        tx.Commit();
        return new ScorePlayer(id, name);
    }, cancel);

    public Task<ScorePlayer?> PlayerAsync(string id, CancellationToken cancel = default) => Read(() =>
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT name FROM players WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() is string name ? new ScorePlayer(id, name) : null;
    });

    public Task<ScorePlayer?> PlayerByTokenAsync(ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default) => Read(() =>
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT id, name FROM players WHERE token_hash = $hash;");
        cmd.Parameters.AddWithValue("$hash", tokenHash.ToArray());
        using var r = cmd.ExecuteReader();
        return r.Read() ? new ScorePlayer(r.GetString(0), r.GetString(1)) : null;
    });

    public Task<bool> RenamePlayerAsync(string id, string name, CancellationToken cancel = default) => Write(() =>
    {
        ArgumentNullException.ThrowIfNull(name);
        using var c = Connect();
        using var tx = c.BeginTransaction(deferred: false);
        string? key = ClaimableKey(c, tx, name, id);
        // Without unique names a key is never set, so the one a player has stays as it is.
        using var cmd = Command(c, tx, "UPDATE players SET name = $name, name_key = coalesce($key, name_key) WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$key", (object?)key ?? DBNull.Value);
        bool renamed = cmd.ExecuteNonQuery() > 0;
        tx.Commit();
        return renamed;
    }, cancel);

    public Task<bool> SetTokenAsync(string id, ReadOnlyMemory<byte>? tokenHash, CancellationToken cancel = default) => Write(() =>
    {
        using var c = Connect();
        using var cmd = Command(c, null, "UPDATE players SET token_hash = $hash WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$hash", tokenHash is { } h ? h.ToArray() : DBNull.Value);
        return cmd.ExecuteNonQuery() > 0;
    }, cancel);

    public Task ProbeWriteAsync(CancellationToken cancel = default) => Write(() =>
    {
        using var c = Connect();
        using var cmd = Command(c, null, "INSERT INTO probe(id, at_ms) VALUES(1, $now) ON CONFLICT(id) DO UPDATE SET at_ms = excluded.at_ms;");
        cmd.Parameters.AddWithValue("$now", NowMs);
        return cmd.ExecuteNonQuery();
    }, cancel);

    public Task<IReadOnlyList<ScorePlayer>> PlayersAsync(IReadOnlyList<string> ids, CancellationToken cancel = default) => Read<IReadOnlyList<ScorePlayer>>(() =>
    {
        var found = new List<ScorePlayer>(ids.Count);
        if (ids.Count == 0) return found;
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT name FROM players WHERE id = $id;");
        var p = cmd.Parameters.Add("$id", SqliteType.Text);
        foreach (var id in ids)
        {
            p.Value = id ?? "";
            if (cmd.ExecuteScalar() is string name) found.Add(new ScorePlayer(id!, name));
        }
        return found;
    });

    /// <summary>
    /// Reports that wait for the writer are written together: whoever holds it next writes every report queued by
    /// then in one transaction, so that many reporters at once cost one commit, not one each. A report is answered
    /// only once its transaction is committed.
    /// </summary>
    public async Task<ReportOutcome> ReportAsync(ScoreReport report, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(report.Board)) throw new ArgumentException("a report needs a board", nameof(report));
        ArgumentOutOfRangeException.ThrowIfNegative(report.Value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var mine = new PendingReport(report);
        _pendingReports.Enqueue(mine);
        // Not cancelled once queued: the report is written by whoever writes next, whether or not anyone waits for it.
        await _writer.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            while (!mine.Done.Task.IsCompleted) WriteReports();
        }
        finally
        {
            _writer.Release();
        }
        return await mine.Done.Task.ConfigureAwait(false);
    }

    private sealed class PendingReport(ScoreReport report)
    {
        public ScoreReport Report { get; } = report;
        public TaskCompletionSource<ReportOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private void WriteReports()
    {
        var batch = new List<PendingReport>();
        while (batch.Count < MaxBatch && _pendingReports.TryDequeue(out var p)) batch.Add(p);
        if (batch.Count == 0) return;
        var outcomes = new ReportOutcome[batch.Count];
        var refused = new Exception?[batch.Count];
        try
        {
            using var c = Connect();
            using var tx = c.BeginTransaction(deferred: false);
            using var known = Command(c, tx, "SELECT 1 FROM players WHERE id = $player;");
            var knownId = known.Parameters.Add("$player", SqliteType.Text);
            using var k = Command(c, tx, """
                INSERT INTO report_keys(key, player_id, at_ms, board, value) VALUES($key, $player, $at, $board, $value)
                ON CONFLICT(key) DO NOTHING;
                """);
            var kKey = k.Parameters.Add("$key", SqliteType.Text);
            var kPlayer = k.Parameters.Add("$player", SqliteType.Text);
            var kAt = k.Parameters.Add("$at", SqliteType.Integer);
            var kBoard = k.Parameters.Add("$board", SqliteType.Text);
            var kValue = k.Parameters.Add("$value", SqliteType.Integer);
            // A key of a file made before keys remembered their report holds no board: it is taken as the same report.
            using var taken = Command(c, tx, "SELECT board IS NOT NULL AND (board <> $board OR value <> $value) FROM report_keys WHERE key = $key;");
            var tKey = taken.Parameters.Add("$key", SqliteType.Text);
            var tBoard = taken.Parameters.Add("$board", SqliteType.Text);
            var tValue = taken.Parameters.Add("$value", SqliteType.Integer);
            for (int i = 0; i < batch.Count; i++)
            {
                var report = batch[i].Report;
                // The player is looked for first, so that a report of no player changes nothing, its key included.
                knownId.Value = report.PlayerId ?? "";
                if (known.ExecuteScalar() is null)
                {
                    refused[i] = new ArgumentException("a report needs a player of this store", nameof(report));
                    continue;
                }
                if (report.IdempotencyKey is { } key)
                {
                    kKey.Value = key;
                    kPlayer.Value = report.PlayerId;
                    kAt.Value = report.At.ToUnixTimeMilliseconds();
                    kBoard.Value = tBoard.Value = report.Board;
                    kValue.Value = tValue.Value = report.Value;
                    if (k.ExecuteNonQuery() == 0)
                    {
                        tKey.Value = key;
                        outcomes[i] = taken.ExecuteScalar() is 1L ? ReportOutcome.KeyConflict : ReportOutcome.Repeated;
                        continue;
                    }
                }
                int raised = Raise(c, tx, report.Board, report.PlayerId!, report.Value, report.At, report.Replay);
                if (raised > 0 && report.Replay is { } replay) KeepReplay(c, tx, replay, report);
                outcomes[i] = raised > 0 ? ReportOutcome.Raised : ReportOutcome.NotHigher;
            }
            PruneKeys(c, tx);
            tx.Commit();
            FoldLog(c);
        }
        catch (Exception e)
        {
            // Nothing of the batch was kept: each of its reports fails.
            var failure = Mapped(e);
            foreach (var p in batch) p.Done.TrySetException(failure);
            return;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            if (refused[i] is { } e) batch[i].Done.TrySetException(e);
            else batch[i].Done.TrySetResult(outcomes[i]);
        }
    }

    /// <summary>Once a minute, within a batch's transaction, removes a bounded number of the keys whose life is over.</summary>
    private void PruneKeys(SqliteConnection c, SqliteTransaction tx)
    {
        if (_options.ReportKeyLife is not { } life || _time.GetElapsedTime(_prunedAt) < PruneEvery) return;
        _prunedAt = _time.GetTimestamp();
        using var cmd = Command(c, tx, "DELETE FROM report_keys WHERE key IN (SELECT key FROM report_keys WHERE at_ms < $cut ORDER BY at_ms LIMIT $n);");
        cmd.Parameters.AddWithValue("$cut", NowMs - (long)life.TotalMilliseconds);
        cmd.Parameters.AddWithValue("$n", PruneBatch);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Raises the player's day, week and all-time rows to the value where it is higher (or equal and earlier).</summary>
    private static int Raise(SqliteConnection c, SqliteTransaction tx, string board, string playerId, long value, DateTimeOffset at, string? replay = null)
    {
        using var cmd = Command(c, tx, """
            INSERT INTO best(board, scope, period, player_id, value, at_ms, offset_min, replay)
            VALUES($board, $scope, $period, $player, $value, $at, $offset, $replay)
            ON CONFLICT(board, scope, period, player_id) DO UPDATE SET
                value = excluded.value, at_ms = excluded.at_ms, offset_min = excluded.offset_min, replay = excluded.replay
            WHERE excluded.value > best.value OR (excluded.value = best.value AND excluded.at_ms < best.at_ms);
            """);
        cmd.Parameters.AddWithValue("$replay", (object?)replay ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("$offset", (int)at.Offset.TotalMinutes);
        var scope = cmd.Parameters.Add("$scope", SqliteType.Integer);
        var period = cmd.Parameters.Add("$period", SqliteType.Integer);
        int changed = 0;
        for (int s = ScopeDay; s <= ScopeAll; s++)
        {
            scope.Value = s;
            period.Value = Period(s, at);
            changed += cmd.ExecuteNonQuery();
        }
        return changed;
    }

    /// <summary>
    /// Keeps the record of a score that raised a row, and lets go (a bounded number at a time) of the records that
    /// no row holds any more, so that the records kept are those of the boards' scores.
    /// </summary>
    private static void KeepReplay(SqliteConnection c, SqliteTransaction tx, string id, ScoreReport report)
    {
        using (var add = Command(c, tx, """
            INSERT INTO replays(id, player_id, board, value, at_ms, record) VALUES($id, $player, $board, $value, $at, $record)
            ON CONFLICT(id) DO NOTHING;
            """))
        {
            add.Parameters.AddWithValue("$id", id);
            add.Parameters.AddWithValue("$player", report.PlayerId);
            add.Parameters.AddWithValue("$board", report.Board);
            add.Parameters.AddWithValue("$value", report.Value);
            add.Parameters.AddWithValue("$at", report.At.ToUnixTimeMilliseconds());
            add.Parameters.AddWithValue("$record", report.Record.ToArray());
            add.ExecuteNonQuery();
        }
        using var drop = Command(c, tx, """
            DELETE FROM replays WHERE id IN (
                SELECT id FROM replays r WHERE r.player_id = $player AND r.board = $board
                AND NOT EXISTS (SELECT 1 FROM best b WHERE b.replay = r.id) LIMIT 16);
            """);
        drop.Parameters.AddWithValue("$player", report.PlayerId);
        drop.Parameters.AddWithValue("$board", report.Board);
        drop.ExecuteNonQuery();
    }

    public Task<byte[]?> ReplayAsync(string id, CancellationToken cancel = default) => Read(() =>
    {
        using var c = Connect();
        using var cmd = Command(c, null, "SELECT record FROM replays WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as byte[];
    });

    public Task IssueTicketAsync(GameTicket ticket, int keep, CancellationToken cancel = default) => Write(() =>
    {
        using var c = Connect();
        using var tx = c.BeginTransaction(deferred: false);
        using (var add = Command(c, tx, """
            INSERT INTO tickets(id, player_id, s0, s1, issued_ms, expires_ms) VALUES($id, $player, $s0, $s1, $issued, $expires);
            """))
        {
            add.Parameters.AddWithValue("$id", ticket.Id);
            add.Parameters.AddWithValue("$player", ticket.PlayerId);
            add.Parameters.AddWithValue("$s0", unchecked((long)ticket.State0));
            add.Parameters.AddWithValue("$s1", unchecked((long)ticket.State1));
            add.Parameters.AddWithValue("$issued", ticket.Issued.ToUnixTimeMilliseconds());
            add.Parameters.AddWithValue("$expires", ticket.Expires.ToUnixTimeMilliseconds());
            add.ExecuteNonQuery();
        }
        // The player's oldest tickets not spent beyond the ones kept, and a bounded number of long-expired ones of
        // anyone: a spent or expired ticket is kept a day past its time, to say so to a report that comes late.
        using (var trim = Command(c, tx, """
            DELETE FROM tickets WHERE id IN (
                SELECT id FROM tickets WHERE player_id = $player AND claim IS NULL ORDER BY issued_ms DESC, id LIMIT -1 OFFSET $keep);
            DELETE FROM tickets WHERE id IN (SELECT id FROM tickets WHERE expires_ms < $old ORDER BY expires_ms LIMIT 64);
            """))
        {
            trim.Parameters.AddWithValue("$player", ticket.PlayerId);
            trim.Parameters.AddWithValue("$keep", Math.Max(1, keep));
            trim.Parameters.AddWithValue("$old", ticket.Issued.ToUnixTimeMilliseconds() - (long)TimeSpan.FromDays(1).TotalMilliseconds);
            trim.ExecuteNonQuery();
        }
        tx.Commit();
        return 0;
    }, cancel);

    public Task<TicketClaim> ClaimTicketAsync(string id, string playerId, string claim, DateTimeOffset now, CancellationToken cancel = default) => Write(() =>
    {
        using var c = Connect();
        using var tx = c.BeginTransaction(deferred: false);
        GameTicket ticket;
        string? claimed;
        using (var find = Command(c, tx, "SELECT s0, s1, issued_ms, expires_ms, claim FROM tickets WHERE id = $id AND player_id = $player;"))
        {
            find.Parameters.AddWithValue("$id", id);
            find.Parameters.AddWithValue("$player", playerId);
            using var r = find.ExecuteReader();
            if (!r.Read()) return new TicketClaim(TicketClaimStatus.Unknown);
            ticket = new GameTicket(id, playerId, unchecked((ulong)r.GetInt64(0)), unchecked((ulong)r.GetInt64(1)),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
            claimed = r.IsDBNull(4) ? null : r.GetString(4);
        }
        if (claimed is not null) return new TicketClaim(claimed == claim ? TicketClaimStatus.Claimed : TicketClaimStatus.Used, ticket);
        if (now > ticket.Expires) return new TicketClaim(TicketClaimStatus.Expired, ticket);
        using (var spend = Command(c, tx, "UPDATE tickets SET claim = $claim WHERE id = $id;"))
        {
            spend.Parameters.AddWithValue("$claim", claim);
            spend.Parameters.AddWithValue("$id", id);
            spend.ExecuteNonQuery();
        }
        tx.Commit();
        return new TicketClaim(TicketClaimStatus.Claimed, ticket);
    }, cancel);

    /// <summary>The day number of the calendar day of <paramref name="at"/> in its own offset; the week's is its Monday's.</summary>
    private static int Period(int scope, DateTimeOffset at) => scope switch
    {
        ScopeDay => ScorePeriods.Day(at),
        ScopeWeek => ScorePeriods.Week(at),
        _ => 0,
    };

    public Task<IReadOnlyList<BoardEntry>> BoardAsync(string board, BoardScope scope, DateTimeOffset now, int from, int count,
        CancellationToken cancel = default) => Read(() => Board(board, scope, now, from, count));

    private IReadOnlyList<BoardEntry> Board(string board, BoardScope scope, DateTimeOffset now, int from, int count)
    {
        var rows = new List<BoardEntry>();
        if (string.IsNullOrEmpty(board) || from < 1 || count < 1) return rows;
        count = Math.Min(count, MaxCount);
        int s = scope switch { BoardScope.Today => ScopeDay, BoardScope.Week => ScopeWeek, _ => ScopeAll };
        using var c = Connect();
        using var cmd = Command(c, null, """
            SELECT b.player_id, p.name, b.value, b.at_ms, b.offset_min, b.replay
            FROM best b JOIN players p ON p.id = b.player_id
            WHERE b.board = $board AND b.scope = $scope AND b.period = $period
            ORDER BY b.value DESC, b.at_ms, b.player_id
            LIMIT $count OFFSET $skip;
            """);
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$scope", s);
        cmd.Parameters.AddWithValue("$period", Period(s, now));
        cmd.Parameters.AddWithValue("$count", count);
        cmd.Parameters.AddWithValue("$skip", (long)from - 1);
        using var r = cmd.ExecuteReader();
        int rank = from;
        while (r.Read())
        {
            var at = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)).ToOffset(TimeSpan.FromMinutes(r.GetInt32(4)));
            rows.Add(new BoardEntry(rank++, r.GetString(0), r.GetString(1), r.GetInt64(2), at, r.IsDBNull(5) ? null : r.GetString(5)));
        }
        return rows;
    }

    public Task<bool> ImportAsync(string source, IReadOnlyList<ImportedScore> scores, CancellationToken cancel = default) => Write(() =>
    {
        using var c = Connect();
        using var tx = c.BeginTransaction(deferred: false);
        using (var seen = Command(c, tx, "INSERT INTO imports(source, at_ms) VALUES($source, $now) ON CONFLICT(source) DO NOTHING;"))
        {
            seen.Parameters.AddWithValue("$source", source);
            seen.Parameters.AddWithValue("$now", NowMs);
            if (seen.ExecuteNonQuery() == 0)
            {
                tx.Rollback();
                return false;
            }
        }
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        using var add = Command(c, tx, "INSERT INTO players(id, name, created_ms) VALUES($id, $name, $now) ON CONFLICT(id) DO NOTHING;");
        var addId = add.Parameters.Add("$id", SqliteType.Text);
        var addName = add.Parameters.Add("$name", SqliteType.Text);
        add.Parameters.AddWithValue("$now", NowMs);
        foreach (var s in scores)
        {
            if (s.Value < 0 || string.IsNullOrEmpty(s.Board)) continue;
            if (!ids.TryGetValue(s.PlayerName, out var id))
            {
                // A name already here keeps its player; a new one keeps the id the older store gave it.
                id = FindByName(c, tx, s.PlayerName)?.Id;
                if (id is null)
                {
                    addId.Value = string.IsNullOrEmpty(s.PlayerId) ? LocalPlayerId(s.PlayerName) : s.PlayerId;
                    addName.Value = s.PlayerName;
                    add.ExecuteNonQuery();
                    id = FindByName(c, tx, s.PlayerName)?.Id ?? AddLocal(c, tx, s.PlayerName).Id;
                }
                ids[s.PlayerName] = id;
            }
            Raise(c, tx, s.Board, id, s.Value, s.At);
        }
        tx.Commit();
        FoldLog(c);
        return true;
    }, cancel);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Closes the pooled connections, so that the last one checkpoints the log into the database file.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        _keeper?.Dispose();
    }

    /// <summary>
    /// Folds the log into the file where no reader holds it back. What was committed is safe in the log already,
    /// so a fold that fails (the file cannot grow on a full disk) is tried again after the next commit.
    /// </summary>
    private static void FoldLog(SqliteConnection c)
    {
        try
        {
            Execute(c, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException) { }
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql) => Execute(c, null, sql);

    private static void Execute(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        return cmd.ExecuteScalar();
    }
}
