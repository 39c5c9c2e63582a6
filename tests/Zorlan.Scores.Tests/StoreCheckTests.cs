/*
 * Puts real SQLite files into the states a run can leave behind and checks what SqliteScoreStore
 * says of them and does to them. Killed copies a store's file and log while the store is still
 * open, which gives most tests their start; Sql and Overwrite then spoil a file, and Board_ opens
 * it in the ordinary way to read scores back. The check is made before any such opening, because
 * opening and closing a store folds its log in and so changes the files under test. Two further
 * tests bound the size of the log and show that an in-memory copy leaves its source file alone.
 */
using Microsoft.Data.Sqlite;
using Zorlan.Scores;

namespace Zorlan.Scores.Tests;

/// <summary>The look at a database file before it is written, on real files as a run that was killed leaves them.</summary>
public sealed class StoreCheckTests : IDisposable
{
    private const string Board = "b";
    private static readonly DateTimeOffset Day = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so every case has its own
    /// folder and names such as x.db cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zorlan-check-").FullName;

    public void Dispose()
    {
        // A pooled connection keeps its file open after it is disposed, and on Windows an open
        // file makes the deletion below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private string File_(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// A store with these players, and the files as they stand while it is still open (its log unfolded): what a
    /// killed run leaves, copied to <paramref name="name"/>.
    /// </summary>
    private string Killed(string name, params (string Name, long Value)[] players)
    {
        string live = File_(name + ".live");
        using (var store = SqliteScoreStore.Open(live))
        {
            store.ImportAsync("test", players.Select(p => new ImportedScore("", p.Name, Board, p.Value, Day)).ToList()).GetAwaiter().GetResult();
            string path = File_(name);
            // Both copies must be made before the using block ends: closing the last connection
            // folds the log into the file and removes it, and the state of a killed run would be
            // gone.
            File.Copy(live, path);
            if (File.Exists(live + "-wal")) File.Copy(live + "-wal", path + "-wal");
            return path;
        }
    }

    /// <summary>
    /// ToDictionary throws when two entries share a name, so a player listed twice fails the test
    /// as well. Closing the store folds in any log beside the file, which the overwritten-page case
    /// relies on.
    /// </summary>
    private static Dictionary<string, long> Board_(string path)
    {
        using var store = SqliteScoreStore.Open(path);
        return store.BoardAsync(Board, BoardScope.All, Day, 1, 1000).GetAwaiter().GetResult().ToDictionary(e => e.Name, e => e.Value);
    }

    private static void Sql(string path, string sql)
    {
        // The connection string creates a file that does not exist yet, and without pooling the
        // file is released as soon as the connection is disposed.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_log_left_by_a_killed_run_is_its_own_and_its_scores_are_kept()
    {
        string path = Killed("own.db", ("Ann", 234), ("Bo", 7));
        // SQLite's log starts with a header of 32 bytes, so a longer one holds at least the start
        // of a written page.
        Assert.True(new FileInfo(path + "-wal").Length > 32, "the killed run left its log");

        Assert.Equal(StoreVerdict.Sound, SqliteScoreStore.Check(path, Limit).Verdict);
        Assert.Equal(new Dictionary<string, long> { ["Ann"] = 234, ["Bo"] = 7 }, Board_(path));
    }

    [Fact]
    public void A_log_of_another_database_is_found_and_the_file_is_left_as_it_was()
    {
        string mine = Killed("mine.db", ("Ann", 234));
        // The file's own log has to go first, as File.Copy throws when its target exists.
        File.Delete(mine + "-wal");
        string other = Killed("other.db", Enumerable.Range(0, 300).Select(i => ($"Stranger{i}", (long)i)).ToArray());
        File.Copy(other + "-wal", mine + "-wal");
        byte[] file = File.ReadAllBytes(mine), log = File.ReadAllBytes(mine + "-wal");

        var check = SqliteScoreStore.Check(mine, Limit);

        Assert.Equal(StoreVerdict.ForeignLog, check.Verdict);
        Assert.Contains("does not belong to it", check.Reason);
        // Looking changed nothing: SQLite would have folded the strangers in on closing.
        Assert.Equal(file, File.ReadAllBytes(mine));
        Assert.Equal(log, File.ReadAllBytes(mine + "-wal"));
    }

    /// <summary>A file made wrong in some way, and what the check says of it.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "another program", "is a database of another program" },
        { "a table gone", "lacks the table imports" },
        { "a column gone", "lacks the column best.offset_min" },
        { "a page overwritten", "" },
        { "text", "is not a score database or is damaged" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_this_build_must_not_write_is_found(string fault, string said)
    {
        string path = File_("x.db");
        switch (fault)
        {
            case "another program":
                Sql(path, "CREATE TABLE notes(id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes(text) VALUES('mine');");
                break;
            case "a table gone":
                SqliteScoreStore.Open(path).Dispose();
                Sql(path, "DROP TABLE imports;");
                break;
            case "a column gone":
                SqliteScoreStore.Open(path).Dispose();
                // Renaming keeps the number of columns, so the check has to compare names to
                // notice it.
                Sql(path, "ALTER TABLE best RENAME COLUMN offset_min TO other;");
                break;
            case "a page overwritten":
                File.Copy(Killed("full.db", Enumerable.Range(0, 2000).Select(i => ($"P{i}", (long)i)).ToArray()), path);
                File.Copy(File_("full.db-wal"), path + "-wal");
                // Damage goes into the file itself, so the log must be folded in first: SQLite
                // reads a page from the log when it has a copy there, and could pass over the bad
                // one.
                Board_(path); // folds the log in
                Assert.False(File.Exists(path + "-wal"), "the log was folded in");
                Overwrite(path);
                break;
            default:
                File.WriteAllText(path, "not a database, only text long enough to be read as a header of one......");
                break;
        }

        var check = SqliteScoreStore.Check(path, Limit);

        // A healthy database of another program gets the same verdict as a broken file; the reason
        // is what tells them apart.
        Assert.Equal(StoreVerdict.Damaged, check.Verdict);
        Assert.Contains(said, check.Reason);
    }

    /// <summary>Overwrites a page in the middle of the file, past its header, as a failing disk would.</summary>
    private static void Overwrite(string path)
    {
        const int size = 4096;
        long pages = new FileInfo(path).Length / size;
        Assert.True(pages > 8, "the file has pages in the middle");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        // The integer division comes first, so the write starts 8 bytes into a page: with 21
        // pages, 10 * 4096 + 8 = 40968, and 4088 bytes reach exactly to the page's end. The 8
        // bytes left alone hold a b-tree page's type and cell count, so the page still looks like
        // one at first sight.
        fs.Position = pages / 2 * size + 8;
        fs.Write(Enumerable.Repeat((byte)0xA5, size - 8).ToArray());
    }

    [Fact]
    public void A_new_or_newer_file_is_left_to_opening()
    {
        Assert.Equal(StoreVerdict.Sound, SqliteScoreStore.Check(File_("missing.db"), Limit).Verdict);
        File.WriteAllBytes(File_("empty.db"), []);
        Assert.Equal(StoreVerdict.Sound, SqliteScoreStore.Check(File_("empty.db"), Limit).Verdict);
        string newer = File_("newer.db");
        Sql(newer, "CREATE TABLE future(x); PRAGMA user_version=99;");
        // Sound means here that the check has no objection, not that opening will work: version 99
        // passes although its one table is foreign to the store, and Open is what refuses it.
        Assert.Equal(StoreVerdict.Sound, SqliteScoreStore.Check(newer, Limit).Verdict);
        Assert.Throws<ScoreStoreException>(() => SqliteScoreStore.Open(newer));
    }

    [Fact]
    public async Task The_log_stays_small_however_many_reports_are_written()
    {
        string path = File_("long.db");
        using var store = SqliteScoreStore.Open(path);
        long largest = 0;
        for (int i = 0; i < 3000; i++)
        {
            var p = await store.PlayerByNameAsync($"P{i}");
            await store.ReportAsync(new ScoreReport(Board, p.Id, i, Day));
            // Measured after each report, since the peak is what counts; a single look at the end
            // could fall just after a fold.
            largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
        }
        // Unfolded, the log of these reports grows to the 4 MB at which SQLite folds it by itself.
        Assert.True(largest <= SqliteScoreStore.LogBytes + 16 * 4096, $"the log grew to {largest} bytes");
        // Keeps the bound above from being met for want of data: the file must have grown past two
        // full logs.
        Assert.True(new FileInfo(path).Length > 2 * SqliteScoreStore.LogBytes, "the reports are in the file");
    }

    [Fact]
    public async Task A_copy_in_memory_shows_the_file_and_writes_nothing_to_it()
    {
        string path = File_("ro.db");
        using (var store = SqliteScoreStore.Open(path))
            await store.ImportAsync("t", [new ImportedScore("", "Ann", Board, 5, Day)]);
        // Read after the store is closed, when the import has been folded into the file.
        byte[] before = File.ReadAllBytes(path);

        using (var copy = SqliteScoreStore.CopyInMemory(path))
        {
            var ann = await copy.PlayerByNameAsync("Ann");
            await copy.ReportAsync(new ScoreReport(Board, ann.Id, 9, Day));
            // One row of 9 shows both that the copy held the imported Ann, as a second Ann would
            // add a row, and that it took the higher report over her 5.
            Assert.Equal([9L], (await copy.BoardAsync(Board, BoardScope.All, Day, 1, 5)).Select(e => e.Value));
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        // No log or other side file of SQLite may be left next to the source either.
        Assert.Equal(["ro.db"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }
}
