/*
 * Runs the shared suite against a database file in a temporary folder, and adds cases on the file
 * itself: its journal mode and version, damaged and newer files, the upgrade from the first
 * schema, key expiry and the in-memory store. The added cases open SqliteScoreStore directly and
 * close it with using, so the base class does not track those stores. Where a case must prepare or
 * inspect the file behind the store's back, it uses a plain SqliteConnection, closed before a
 * store opens the same path.
 */
using Microsoft.Data.Sqlite;
using Zorlan.Scores;

namespace Zorlan.Scores.Tests;

/// <summary>The behaviour suite on a real SQLite file, and what only a file can do wrong.</summary>
public sealed class SqliteScoreStoreTests : ScoreStoreBehaviour
{
    /// <summary>
    /// Made anew for each case, since xUnit builds a new instance each time; this is what makes a
    /// store fresh.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zorlan-scores-").FullName;
    private string DbPath => Path.Combine(_folder, "scores.db");

    /// <summary>
    /// Needs no look at shared: a second store in the same case opens the same path and so sees the
    /// same data.
    /// </summary>
    protected override IScoreStore MakeStore(bool shared = false, ScoreStoreOptions? options = null) => SqliteScoreStore.Open(DbPath, options);

    public override void Dispose()
    {
        // The stores must close before the folder goes, because Windows does not delete a file
        // that is still open.
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_file_is_in_write_ahead_mode_with_its_schema_version_and_keeps_scores_over_a_reopen()
    {
        using (var store = SqliteScoreStore.Open(DbPath))
        {
            var p = await store.PlayerByNameAsync("Ann");
            await store.ReportAsync(new ScoreReport(Board, p.Id, 12, Wednesday));
        }
        // With pooling on, the connection would keep the file open after its using block and could
        // get in the way of deleting the folder.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode; ";
            // Write-ahead mode is recorded in the database file, so a separate connection sees
            // what the store has set.
            Assert.Equal("wal", cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA user_version;";
            // SQLite integers come back as long in an object, and a boxed int of the same number
            // would not be equal to it.
            Assert.Equal((long)SqliteScoreStore.SchemaVersion, cmd.ExecuteScalar());
        }
        using var again = SqliteScoreStore.Open(DbPath);
        Assert.Equal([12L], (await again.BoardAsync(Board, BoardScope.All, Wednesday, 1, 5)).Select(r => r.Value));
    }

    [Theory]
    [InlineData("not a database at all, just some text that is long enough to look like a header")]
    [InlineData("")]
    public void A_file_that_is_no_database_is_reported_damaged(string content)
    {
        File.WriteAllText(DbPath, content);
        if (content.Length == 0)
        {
            // An empty file is a new database.
            using var fresh = SqliteScoreStore.Open(DbPath);
            return;
        }
        var e = Assert.Throws<ScoreStoreException>(() => SqliteScoreStore.Open(DbPath));
        // Damaged separates a broken file from a sound one of a newer schema, for which the next
        // case expects false.
        Assert.True(e.Damaged);
    }

    [Fact]
    public void A_database_of_a_newer_build_is_left_as_it_is()
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Sets only the version number, with no tables, so the store has to refuse the file on
            // the number alone.
            cmd.CommandText = "PRAGMA user_version=7;";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<ScoreStoreException>(() => SqliteScoreStore.Open(DbPath));
        Assert.False(e.Damaged);
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public async Task Idempotency_keys_expire_after_their_life_as_they_do_on_redis()
    {
        // Time moves only when the case advances it, so the five-minute life is tested without
        // waiting.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Wednesday);
        using var store = SqliteScoreStore.Open(DbPath, new ScoreStoreOptions { Time = clock, ReportKeyLife = TimeSpan.FromMinutes(5) });
        var p = await store.PlayerByNameAsync("Ann");
        Assert.Equal(ReportOutcome.Raised, await store.ReportAsync(new ScoreReport(Board, p.Id, 10, clock.GetUtcNow(), "k1")));
        Assert.Equal(ReportOutcome.Repeated, await store.ReportAsync(new ScoreReport(Board, p.Id, 10, clock.GetUtcNow(), "k1")));

        // Past its life, the next write takes the key away: the same key is a new report again.
        clock.Advance(TimeSpan.FromMinutes(6));
        // A score of 1 does not beat the 10 already there, yet its key is remembered, as the last
        // line of the case shows.
        await store.ReportAsync(new ScoreReport(Board, p.Id, 1, clock.GetUtcNow(), "k2"));
        // NotHigher and not Repeated proves that k1 was forgotten: the report was judged on its
        // value, and 10 only equals the best.
        Assert.Equal(ReportOutcome.NotHigher, await store.ReportAsync(new ScoreReport(Board, p.Id, 10, clock.GetUtcNow(), "k1")));
        Assert.Equal(ReportOutcome.Repeated, await store.ReportAsync(new ScoreReport(Board, p.Id, 1, clock.GetUtcNow(), "k2")));
    }

    [Fact]
    public async Task A_file_of_the_first_schema_is_brought_up_and_where_two_players_shared_a_name_the_first_keeps_it()
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The tables as version 1 has them: nothing makes names unique, and report_keys holds
            // neither board nor value. Keep this text as it is when the current schema changes, or
            // the case no longer tests the upgrade. The player made later is inserted first, so
            // that the name must go by created_ms and not by row order.
            cmd.CommandText = """
                CREATE TABLE players(id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash BLOB UNIQUE, created_ms INTEGER NOT NULL);
                CREATE INDEX players_by_name ON players(name, created_ms);
                CREATE TABLE best(board TEXT NOT NULL, scope INTEGER NOT NULL, period INTEGER NOT NULL, player_id TEXT NOT NULL REFERENCES players(id),
                    value INTEGER NOT NULL, at_ms INTEGER NOT NULL, offset_min INTEGER NOT NULL, PRIMARY KEY(board, scope, period, player_id)) WITHOUT ROWID;
                CREATE INDEX best_by_rank ON best(board, scope, period, value DESC, at_ms, player_id);
                CREATE TABLE report_keys(key TEXT PRIMARY KEY, player_id TEXT NOT NULL, at_ms INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE imports(source TEXT PRIMARY KEY, at_ms INTEGER NOT NULL) WITHOUT ROWID;
                INSERT INTO players VALUES('second', 'ANN', x'02', 2), ('first', 'Ann', x'01', 1);
                INSERT INTO report_keys VALUES('first:old', 'first', 1);
                PRAGMA user_version=1;
                """;
            cmd.ExecuteNonQuery();
        }
        // Opening does the upgrade. With this key both names become ann, and the player with
        // created_ms 1 gets it ahead of the one with 2.
        using var store = SqliteScoreStore.Open(DbPath, new ScoreStoreOptions { NameKey = n => n.ToLowerInvariant() });
        // The later one keeps its name, but may not take the other's spelling of it; the first may.
        await Assert.ThrowsAsync<NameTakenException>(() => store.RenamePlayerAsync("second", "ann"));
        Assert.True(await store.RenamePlayerAsync("first", "ann"));
        Assert.Equal("ANN", (await store.PlayerAsync("second"))!.Name);
        // A key of the first schema, which does not remember its report, counts as the same report.
        Assert.Equal(ReportOutcome.Repeated, await store.ReportAsync(new ScoreReport(Board, "first", 5, Wednesday, "first:old")));
    }

    [Fact]
    public async Task In_memory_the_store_works_the_same_and_leaves_no_file()
    {
        using var store = SqliteScoreStore.InMemory();
        var p = await store.PlayerByNameAsync("Ann");
        await store.ReportAsync(new ScoreReport(Board, p.Id, 3, Wednesday));

        Assert.Single(await store.BoardAsync(Board, BoardScope.Today, Wednesday, 1, 5));
        // The case never opens DbPath, so a file in the folder could only come from the in-memory
        // store.
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
