using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Scores;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Services;

/// <summary>
/// The local leaderboard against the files a hostile disk leaves: what the player keeps, what is set aside, and
/// that no score of a run is dropped while the file cannot take it. Real files, real SQLite, real processes.
/// </summary>
public sealed partial class LeaderboardFileTests : IDisposable
{
    private const string Board = "board-1";
    private static readonly DateTimeOffset Day = new(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1));

    private readonly TempHome _home = new();
    private readonly List<string> _log = new();
    private readonly List<string> _notices = new();
    private readonly MainThreadQueue _main = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _home.Dispose();
    }

    private string Data => Path.Combine(_home.Path, "data");
    private string Config => Path.Combine(_home.Path, "config");
    private string Db => Path.Combine(Data, LocalScores.FileName);

    private LocalScores Scores(string? data = null) => new(data ?? Data, l => { lock (_log) _log.Add(l); }, _main, Config,
        n => { lock (_notices) _notices.Add(n); });

    /// <summary>Every player of the board with their best of all time, by name.</summary>
    private static Dictionary<string, long> Kept(LocalScores scores) =>
        scores.Top(Board, BoardScope.All, Day, count: 1000).ToDictionary(e => e.Name, e => e.Value);

    private static Dictionary<string, long> OnDisk(string db, string board = Board)
    {
        using var store = SqliteScoreStore.Open(db);
        var all = store.BoardAsync(board, BoardScope.All, Day, 1, 1000).GetAwaiter().GetResult().ToDictionary(e => e.Name, e => e.Value);
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", cmd.ExecuteScalar());
        return all;
    }

    /// <summary>A store of these players, with its log as a run killed while it was open leaves it.</summary>
    private void KilledStore(string path, params (string Name, long Value)[] players)
    {
        string live = path + ".live";
        using var store = SqliteScoreStore.Open(live);
        store.ImportAsync("test", players.Select(p => new ImportedScore("", p.Name, Board, p.Value, Day)).ToList()).GetAwaiter().GetResult();
        File.Copy(live, path);
        File.Copy(live + "-wal", path + "-wal");
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// What is found in the data folder, what the player's board holds after one more game (Ana's 50), and what is
    /// set aside ("" for nothing).
    /// </summary>
    public static TheoryData<string, string, string> Found => new()
    {
        // Another database's log beside a sound file: the file is kept, the log goes with a copy of the file.
        { "a log of another database", "Ana 50, Real 234", "leaderboard.db.bad leaderboard.db.bad-wal" },
        { "a database of another program", "Ana 50", "leaderboard.db.bad" },
        { "a damaged database", "Ana 50", "leaderboard.db.bad" },
        // A log without its database is not deleted: it may be all that is left of the scores.
        { "a log without its database", "Ana 50", "leaderboard.db-wal.bad" },
        // A pipe in the log's place held no log: it goes, and the scores are written.
        { "a named pipe as the log", "Ana 50, Real 234", "leaderboard.db-wal.bad" },
        { "the log of a killed run", "Ana 50, Real 234", "" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void What_is_found_beside_the_leaderboard_is_checked_before_it_is_written(string found, string kept, string setAside)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes");
        Directory.CreateDirectory(Data);
        byte[]? log = null;
        switch (found)
        {
            case "a log of another database":
                KilledStore(Db, ("Real", 234));
                File.Delete(Db + "-wal");
                KilledStore(Path.Combine(Data, "other.db"), Enumerable.Range(0, 300).Select(i => ($"Stranger{i}", (long)i)).ToArray());
                File.Copy(Path.Combine(Data, "other.db-wal"), Db + "-wal");
                File.Delete(Path.Combine(Data, "other.db"));
                File.Delete(Path.Combine(Data, "other.db-wal"));
                log = File.ReadAllBytes(Db + "-wal");
                break;
            case "a database of another program":
                using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes(text TEXT); INSERT INTO notes VALUES('theirs');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "a damaged database":
                KilledStore(Db, Enumerable.Range(0, 2000).Select(i => ($"P{i}", (long)i)).ToArray());
                OnDisk(Db);
                using (var fs = new FileStream(Db, FileMode.Open, FileAccess.ReadWrite))
                {
                    fs.Position = fs.Length / 2 / 4096 * 4096 + 8;
                    fs.Write(Enumerable.Repeat((byte)0xA5, 4088).ToArray());
                }
                break;
            case "a log without its database":
                KilledStore(Db, ("Real", 234));
                File.Delete(Db);
                log = File.ReadAllBytes(Db + "-wal");
                break;
            case "a named pipe as the log":
                KilledStore(Db, ("Real", 234));
                OnDisk(Db);
                Assert.Equal(0, mkfifo(Db + "-wal", 0x1A4));
                break;
            default:
                KilledStore(Db, ("Real", 234));
                break;
        }
        foreach (var f in Directory.GetFiles(Data, "*.live*")) File.Delete(f);

        using (var scores = Scores())
        {
            scores.Report(Board, "Ana", 50, Day);
            Assert.Equal(kept, string.Join(", ", Kept(scores).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}")));
        }

        // The index beside the file (-shm), and an empty log that opening it to look made, go with it; they hold
        // nothing that SQLite cannot make again.
        var names = Directory.GetFileSystemEntries(Data)
            .Where(f => f.Contains(".bad", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !(f.EndsWith("-wal", StringComparison.Ordinal) && new FileInfo(f).Length == 0))
            .Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(setAside, string.Join(" ", names));
        if (log is not null) Assert.Equal(log, File.ReadAllBytes(Path.Combine(Data, setAside.Split(' ')[^1])));
        // The player hears of it where their board lost something to the set-aside files.
        Assert.Equal(found.Contains("database", StringComparison.Ordinal) ? [LocalScores.SetAsideText] : [], _notices);
        // Later runs write into a sound file.
        using (var again = Scores()) again.Report(Board, "Ana", 60, Day);
        var disk = OnDisk(Db);
        Assert.Equal(60, disk["Ana"]);
        Assert.DoesNotContain(disk.Keys, k => k.StartsWith("Stranger", StringComparison.Ordinal));
    }

    [Fact]
    public void Scores_that_cannot_be_written_are_held_spilled_beside_the_settings_and_written_at_the_next_start()
    {
        // A folder in the database's place: the file cannot be had this run.
        Directory.CreateDirectory(Db);
        using (var scores = Scores())
        {
            scores.Report(Board, "Ana", 40, Day);
            scores.Report(Board, "Bo", 30, Day);
            scores.Report(Board, "Ana", 45, Day.AddDays(1));
            // The board of the run shows them all the same.
            Assert.Equal(new Dictionary<string, long> { ["Ana"] = 45, ["Bo"] = 30 }, Kept(scores));
        }
        Assert.Equal([LocalScores.HeldText], _notices);
        string spill = Path.Combine(Config, LocalScores.SpillFileName);
        Assert.Contains(_log, l => l.Contains("3 scores that could not be written are kept in") && l.Contains(spill));

        Directory.Delete(Db);
        _notices.Clear();
        using (var scores = Scores())
        {
            Assert.Equal(new Dictionary<string, long> { ["Ana"] = 45, ["Bo"] = 30 }, Kept(scores));
            Assert.Equal(40, scores.Top(Board, BoardScope.Today, Day)[0].Value);
        }
        Assert.Equal([LocalScores.SavedAgainText], _notices);
        Assert.False(File.Exists(spill));
        Assert.Equal(new Dictionary<string, long> { ["Ana"] = 45, ["Bo"] = 30 }, OnDisk(Db));
    }

    [Fact]
    public void A_damaged_spill_gives_back_every_complete_score()
    {
        Directory.CreateDirectory(Config);
        string spill = Path.Combine(Config, LocalScores.SpillFileName);
        File.WriteAllText(spill, """
            {"scores": [
              {"board": "board-1", "name": "Ana", "value": 12, "at": "2026-12-23T10:00:00.0000000+01:00"},
              {"board": "board-1", "name": "Bo", "value": -1, "at": "2026-12-23T10:00:00.0000000+01:00"},
              {"board": "board-1", "name": "Cy", "value": 8, "at": "2026-12-23T10:00:00.0000000+01:00"},
              {"board": "board-1", "name": "Di", "val
            """);

        using (var scores = Scores()) Assert.Equal(new Dictionary<string, long> { ["Ana"] = 12, ["Cy"] = 8 }, Kept(scores));

        Assert.False(File.Exists(spill));
        Assert.True(File.Exists(spill + ".bad"));
    }

    [Fact]
    public void A_disk_that_fills_while_the_game_runs_holds_the_scores_until_there_is_room_again()
    {
        string data = Path.Combine(_home.Path, "small");
        using var disk = SmallDisk.Mount(data, 4 << 20, out string why);
        Assert.SkipWhen(disk is null, why);
        var reported = new Dictionary<string, long>();
        using (var scores = Scores(data))
        {
            scores.Report(Board, "First", 1, Day);
            Assert.True(scores.Flush(TimeSpan.FromSeconds(30)));
            disk.Fill();
            // New players until one does not fit: the file and its log cannot grow any more.
            for (int i = 0; i < 20_000 && !_notices.Contains(LocalScores.HeldText); i++)
            {
                scores.Report(Board, $"Player{i}", 100 + i, Day);
                reported[$"Player{i}"] = 100 + i;
                Assert.True(scores.Flush(TimeSpan.FromSeconds(30)));
            }
            Assert.Equal([LocalScores.HeldText], _notices);
            Assert.Contains(_log, l => l.Contains("held in memory and tried again with the next one"));

            disk.Release();
            scores.Report(Board, "Last", 7, Day);
            Assert.True(scores.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal([LocalScores.HeldText, LocalScores.SavedAgainText], _notices);
        }
        reported["First"] = 1;
        reported["Last"] = 7;
        Assert.Equal(reported.OrderBy(p => p.Key), OnDisk(Path.Combine(data, LocalScores.FileName)).OrderBy(p => p.Key));
        Assert.False(File.Exists(Path.Combine(Config, LocalScores.SpillFileName)));
    }

    [GeneratedRegex(@"^game \d+: score (\d+),", RegexOptions.Multiline)]
    private static partial Regex GameScore();

    private static long Best(ProgramProcess.Result run)
    {
        Assert.Equal(0, run.ExitCode);
        return GameScore().Matches(run.Stdout).Max(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact, Trait("Category", "Program")]
    public void Ten_games_on_a_nearly_full_disk_keep_every_best_and_a_full_one_keeps_them_for_the_next_start()
    {
        using var disk = SmallDisk.Mount(Data, 3 << 20, out string why);
        Assert.SkipWhen(disk is null, why);
        disk.Fill(leave: 1 << 20);

        var nearlyFull = ProgramProcess.Run(_home.Path, "", null, "--headless", "--bot", "--games", "10", "--seed", "31");
        long first = Best(nearlyFull);
        Assert.Equal(10, GameScore().Matches(nearlyFull.Stdout).Count);
        Assert.DoesNotContain("could not keep", nearlyFull.Stderr);

        disk.Release();
        disk.Fill();
        var full = ProgramProcess.Run(_home.Path, "", null, "--headless", "--bot", "--games", "3", "--seed", "32");
        long second = Best(full);
        Assert.Contains("kept in memory", full.Stderr);
        Assert.Contains(LocalScores.SpillFileName, full.Stderr);

        disk.Release();
        var after = ProgramProcess.Run(_home.Path, "", null, "--headless", "--steps", "10");
        Assert.Equal(0, after.ExitCode);
        Assert.Contains("wrote the", after.Stderr);
        // Each seed's player with the best of its games (one player if the two seeds drew the same nickname).
        var board = OnDisk(Db, GameConfig.DefaultLeaderboardId);
        Assert.Equal(board.Count == 1 ? [Math.Max(first, second)] : new[] { first, second }.Order().ToArray(), board.Values.Order().ToArray());
        Assert.False(File.Exists(Path.Combine(Config, LocalScores.SpillFileName)));
    }
}
