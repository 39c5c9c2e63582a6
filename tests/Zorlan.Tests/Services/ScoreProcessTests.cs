/*
 * Starts the game as separate headless processes on temporary home folders, then judges them by
 * exit code, output and the files they leave behind. One test seeds a board of 5000 players, lets
 * six processes write to it at once and compares the result with six solo runs of the same seeds.
 * The two permission tests take rights away from files between runs, handing the folder to nobody
 * where the test can switch user, because root is not held by file modes. Board reads the database
 * back through the store once the processes have ended, and Chown must finish before a run that
 * relies on the new owner.
 */
using System.Diagnostics;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Scores;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Services;

/// <summary>The leaderboard and the settings as real game processes use them: many at once, and a user who may not read them.</summary>
[Trait("Category", "Program")]
public class ScoreProcessTests
{
    /// <summary>
    /// Serves both as the date of the seeded scores and as the day passed when a board is read, so
    /// neither depends on the real clock.
    /// </summary>
    private static readonly DateTimeOffset SeededDay = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Every player of the board with their best, by name.</summary>
    private static Dictionary<string, long> Board(string dataFolder)
    {
        using var store = SqliteScoreStore.Open(Path.Combine(dataFolder, LocalScores.FileName));
        var all = new Dictionary<string, long>();
        // Ranks count from 1, and a page shorter than MaxCount is the last. When the number of
        // players is an exact multiple of MaxCount, one further, empty page ends the loop.
        for (int from = 1; ; from += SqliteScoreStore.MaxCount)
        {
            var page = store.BoardAsync(GameConfig.DefaultLeaderboardId, BoardScope.All, SeededDay, from, SqliteScoreStore.MaxCount).GetAwaiter().GetResult();
            // Add throws on a name already present, so a player listed twice, on one page or
            // across two, fails the test.
            foreach (var e in page) all.Add(e.Name, e.Value);
            if (page.Count < SqliteScoreStore.MaxCount) return all;
        }
    }

    [Fact]
    public async Task Games_reporting_at_once_into_one_full_leaderboard_lose_and_lower_nothing()
    {
        using var shared = new TempHome();
        string data = Path.Combine(shared.Path, "data");
        Directory.CreateDirectory(data);
        // The store is closed again before any game starts, so the processes compete only with
        // each other. Filler i holds score i, which lets a lost or lowered row be told by its
        // number.
        using (var store = SqliteScoreStore.Open(Path.Combine(data, LocalScores.FileName)))
            await store.ImportAsync("filled by the test", Enumerable.Range(0, 5000)
                .Select(i => new ImportedScore("", $"Filler{i}", GameConfig.DefaultLeaderboardId, i, SeededDay)).ToList());
        int[] seeds = [1, 2, 3, 4, 5, 6];
        var alone = seeds.Select(_ => new TempHome()).ToArray();
        try
        {
            // Each seed twice at the same time: once among the others on the shared folder, once alone.
            var runs = seeds.Select((seed, i) => (Home: shared.Path, Seed: seed))
                .Concat(seeds.Select((seed, i) => (Home: alone[i].Path, Seed: seed)))
                .AsParallel().WithDegreeOfParallelism(12)
                .Select(r => ProgramProcess.Run(r.Home, "", null, "--headless", "--bot", "--games", "2", "--seed", $"{r.Seed}"))
                .ToList();
            // ToList has already waited for all twelve processes, so the boards read below are
            // final.
            Assert.All(runs, r => Assert.Equal(0, r.ExitCode));

            var together = Board(data);
            // Each seed must add one name of its own: 5000 fillers and 6 players make 5006 rows.
            Assert.Equal(5000 + seeds.Length, together.Count);
            for (int i = 0; i < 5000; i++) Assert.Equal(i, together[$"Filler{i}"]);
            foreach (var home in alone)
            {
                // Both games of a solo run belong to one player, so the board has a single row.
                // The same seed yields the same name and best on the shared board, unless a
                // competing write was lost.
                var (name, best) = Assert.Single(Board(Path.Combine(home.Path, "data")));
                Assert.Equal(best, together[name]);
            }
        }
        finally
        {
            // A using statement does not cover an array of homes, so they are removed here even
            // when an assertion fails.
            foreach (var h in alone) h.Dispose();
        }
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Files_the_user_may_not_read_are_left_as_they_are_and_the_game_plays_on()
    {
        // The platform attribute only informs the analyzer about the Unix mode calls; this check
        // is what skips the test elsewhere.
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Unix permissions");
        using var home = new TempHome();
        string data = Path.Combine(home.Path, "data"), config = Path.Combine(home.Path, "config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        string json = Path.Combine(data, LocalScores.LegacyFileName), db = Path.Combine(data, LocalScores.FileName);
        string prefs = Path.Combine(config, SettingsStore.FileName);
        foreach (var f in new[] { json, prefs }) File.WriteAllText(f, "kept as it is");
        string? prefix = null;
        if (Unprivileged.CanSwitch)
        {
            // As a user without the right to read them: root reads any file.
            Unprivileged.AssertNobodyReaches(nameof(Files_the_user_may_not_read_are_left_as_they_are_and_the_game_plays_on));
            // Ownership changes only for what exists already, so this comes after the folders and
            // both files are made.
            Chown(home.Path, "nobody:nogroup");
            prefix = Unprivileged.Prefix;
        }
        else Assert.SkipWhen(Environment.UserName == "root", "root reads every file and setpriv is missing to run as another user");
        var env = new Dictionary<string, string?> { ["HOME"] = home.Path };

        // First the older leaderboard and the settings, then the database that the first run made.
        foreach (var f in new[] { json, prefs }) File.SetUnixFileMode(f, UnixFileMode.None);
        var first = ProgramProcess.RunAs(prefix, home.Path, "", env, "--headless", "--bot", "--games", "1");
        // Copied after the first run has ended and before the mode is cleared, as the state that
        // the second run must leave untouched.
        byte[] kept = File.ReadAllBytes(db);
        File.SetUnixFileMode(db, UnixFileMode.None);
        var second = ProgramProcess.RunAs(prefix, home.Path, "", env, "--headless", "--bot", "--games", "1");

        foreach (var run in new[] { first, second })
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("games: 1,", run.Stdout);
        }
        // Each file is paired with the first run that met it unreadable. The database goes with
        // the second, since the first run had to create it.
        foreach (var (f, run) in new[] { (json, first), (prefs, first), (db, second) })
        {
            // The whole error output is the failure message, so a failing run shows what the game
            // reported instead.
            Assert.True(run.Stderr.Contains($"{f} cannot be read"), run.Stderr);
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(f));
        }
        Assert.Equal("kept as it is", File.ReadAllText(json));
        Assert.Equal("kept as it is", File.ReadAllText(prefs));
        Assert.Equal(kept, File.ReadAllBytes(db));
        // A file under this name would mark the older board as imported, although its contents
        // were never read.
        Assert.False(File.Exists(json + LocalScores.ImportedSuffix));
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_leaderboard_the_user_may_not_write_keeps_the_runs_scores_and_stale_companions_are_mended()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Unix permissions");
        Assert.SkipUnless(Unprivileged.CanSwitch, "root writes every file, and setpriv is needed to run as a user who may not");
        using var home = new TempHome();
        string data = Path.Combine(home.Path, "data"), db = Path.Combine(data, LocalScores.FileName);
        // Only the data folder is made by the test. The config folder has to come from the game,
        // which can create it because nobody owns the home.
        string spill = Path.Combine(home.Path, "config", LocalScores.SpillFileName);
        Directory.CreateDirectory(data);
        Unprivileged.AssertNobodyReaches(nameof(A_leaderboard_the_user_may_not_write_keeps_the_runs_scores_and_stale_companions_are_mended));
        Chown(home.Path, "nobody:nogroup");
        const string prefix = Unprivileged.Prefix;
        var env = new Dictionary<string, string?> { ["HOME"] = home.Path };
        // One game per run means that the score printed for game 1 is also that run's best.
        // Different seeds keep the three runs apart.
        ProgramProcess.Result Play(int seed) => ProgramProcess.RunAs(prefix, home.Path, "", env, "--headless", "--bot", "--games", "1", "--seed", $"{seed}");

        var first = Play(1);
        // Only the file loses its write permission; the folder stays writable, so SQLite could
        // still create companions there. That is what the check for -wal and -shm below rules out.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        byte[] kept = File.ReadAllBytes(db);

        // Read-only: the board is shown from the file, the run's score waits beside the settings, and SQLite is not
        // let make read-only companions that would block later runs.
        var readOnly = Play(2);
        Assert.Contains("may not be written", readOnly.Stderr);
        Assert.Contains(LocalScores.SpillFileName, readOnly.Stderr);
        Assert.Equal(kept, File.ReadAllBytes(db));
        Assert.False(File.Exists(db + "-wal") || File.Exists(db + "-shm"), "read-only companions were made");
        Assert.True(File.Exists(spill));

        // Writable again, beside the read-only companions that an older build let SQLite make from the read-only file.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.WriteAllBytes(db + "-wal", []);
        File.WriteAllBytes(db + "-shm", new byte[32768]);
        foreach (var f in new[] { db + "-wal", db + "-shm" })
        {
            // The test process created these files, so they must be given to nobody like the rest;
            // without write permission for the owner, they then block the game's user.
            Chown(f, "nobody:nogroup");
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var mended = Play(3);
        Assert.Contains("may not be written; removed it", mended.Stderr);
        // Mending must lead to a real write: a run that fell back to memory would also exit with
        // 0.
        Assert.DoesNotContain("kept in memory", mended.Stderr);

        foreach (var run in new[] { first, readOnly, mended }) Assert.Equal(0, run.ExitCode);
        // The waiting score has moved into the database, so the spill file must be gone; the
        // second run's best is then looked for on the board.
        Assert.False(File.Exists(spill));
        var board = Board(data);
        foreach (var run in new[] { first, readOnly, mended })
        {
            // If the output has no such line, the group is empty and the parse throws, so a
            // missing score fails the test as well.
            long best = long.Parse(System.Text.RegularExpressions.Regex.Match(run.Stdout, @"game 1: score (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains(best, board.Values);
        }
    }

    /// <summary>
    /// Runs the system's chown on the path and everything below it, and fails the test if that does
    /// not succeed. Arguments go as a list, without a shell, so paths need no quoting. Both callers
    /// first make sure that switching user is possible.
    /// </summary>
    private static void Chown(string path, string owner)
    {
        using var p = Process.Start("chown", ["-R", owner, path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
