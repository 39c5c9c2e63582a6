using Microsoft.Data.Sqlite;
using Zorlan.Scores;

namespace Zorlan.Scores.Tests;

/// <summary>The behaviour suite on a real SQLite file, and what only a file can do wrong.</summary>
public sealed class SqliteScoreStoreTests : ScoreStoreBehaviour
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorlan-scores-").FullName;
    private string DbPath => Path.Combine(_folder, "scores.db");

    protected override IScoreStore MakeStore(bool shared = false, ScoreStoreOptions? options = null) => SqliteScoreStore.Open(DbPath, options);

    public override void Dispose()
    {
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
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode; ";
            Assert.Equal("wal", cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA user_version;";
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
        Assert.True(e.Damaged);
    }

    [Fact]
    public void A_database_of_a_newer_build_is_left_as_it_is()
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version=7;";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<ScoreStoreException>(() => SqliteScoreStore.Open(DbPath));
        Assert.False(e.Damaged);
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public async Task In_memory_the_store_works_the_same_and_leaves_no_file()
    {
        using var store = SqliteScoreStore.InMemory();
        var p = await store.PlayerByNameAsync("Ann");
        await store.ReportAsync(new ScoreReport(Board, p.Id, 3, Wednesday));

        Assert.Single(await store.BoardAsync(Board, BoardScope.Today, Wednesday, 1, 5));
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
