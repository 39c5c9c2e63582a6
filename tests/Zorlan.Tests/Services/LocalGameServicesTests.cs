/*
 * Exercises the local leaderboard from LocalGameServices down to the files it keeps: ranking, time
 * scopes, ranges, profiles, the import of an older JSON file, and files that are damaged or not
 * regular. Report, Load and Show are the usual path: store a score under a name, query the board,
 * and turn the entries into one short line to compare. Answers are queued for the main thread, so
 * the helpers drain _main before they read a result. Tests of stored data dispose one service
 * before they open the next on the same folder, because disposal writes what is still queued.
 */
using System.Runtime.InteropServices;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Scores;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Services;

public class LocalGameServicesTests
{
    private const string Board = "board-1";

    /// <summary>A Wednesday, at noon.</summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1)));
    /// <summary>
    /// xUnit builds a new instance for each test, so the log, the clock, the queue and the player
    /// name start fresh.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// No game loop runs here: an answer stays in this queue until a test or helper takes it out.
    /// </summary>
    private readonly MainThreadQueue _main = new();
    /// <summary>
    /// The service reads this through a delegate, so changing it changes who reports without
    /// building a new service. After Report it stays at the last name used.
    /// </summary>
    private string _player = "Ana";

    /// <summary>
    /// Two players with three scores. Ana's best, 40, is from the day before the test clock's date,
    /// while her 25 and Bo's 30 are from that date, so all-time and today's lists differ.
    /// </summary>
    private const string Legacy = """
        {"players":[
          {"id":"local-0123456789abcdef","name":"Ana","scores":[
            {"board":"board-1","value":40,"date":"2026-12-22T10:00:00.0000000+01:00"},
            {"board":"board-1","value":25,"date":"2026-12-23T09:00:00.0000000+01:00"}]},
          {"id":"local-fedcba9876543210","name":"Bo","scores":[
            {"board":"board-1","value":30,"date":"2026-12-23T08:00:00.0000000+01:00"}]}]}
        """;

    /// <summary>
    /// A null folder gives the store no place for files. The time is passed as a delegate, so later
    /// changes to the clock count, and the log callback takes a lock so that it may run on another
    /// thread.
    /// </summary>
    private LocalGameServices Service(string? folder = null, bool signIn = true)
    {
        var s = new LocalGameServices(() => _player, new LocalScores(folder, l => { lock (_log) _log.Add(l); }, _main), () => _clock.Now);
        // Not awaited: callers report straight away, so the sign-in has to take effect before the
        // call returns.
        if (signIn) _ = s.SignInAsync();
        return s;
    }

    /// <summary>
    /// Reports a score as if made some time ago, by moving the clock back just for the call. The
    /// service must therefore read the time during the call, and the task must be complete on
    /// return, without _main being drained.
    /// </summary>
    private void Report(LocalGameServices s, string player, long score, TimeSpan? ago = null)
    {
        _player = player;
        var now = _clock.Now;
        _clock.Now = now - (ago ?? TimeSpan.Zero);
        var taken = s.ReportScoreAsync(score, Board);
        _clock.Now = now;
        Assert.True(taken.IsCompletedSuccessfully && taken.Result);
    }

    /// <summary>
    /// Runs one query to its end and demands success. A board without scores also counts as success
    /// and gives an empty list, so a refused query cannot be tested through this helper.
    /// </summary>
    private IReadOnlyList<LeaderboardScore> Load(LocalGameServices s, int from = 1, int count = 10,
        LeaderboardTimeScope scope = LeaderboardTimeScope.AllTime, string board = Board)
    {
        var q = s.CreateLeaderboard();
        q.Id = board;
        q.Range = (from, count);
        q.TimeScope = scope;
        var ok = q.LoadScoresAsync();
        GameFixture.Answers(_main);
        Assert.True(ok.IsCompletedSuccessfully && ok.Result);
        return q.Scores;
    }

    /// <summary>"rank.name value" per entry, with the names from the profiles service.</summary>
    private string Show(LocalGameServices s, IReadOnlyList<LeaderboardScore> scores)
    {
        // Profiles are matched to scores by position. That holds only while all the ids are known,
        // since an unknown one is left out and would shift the names after it.
        var profiles = s.LoadUsersAsync(scores.Select(x => x.UserId).ToList());
        GameFixture.Answers(_main);
        Assert.True(profiles.IsCompletedSuccessfully);
        return string.Join(", ", scores.Select((x, i) => $"{x.Rank}.{profiles.Result![i].UserName} {x.Value}"));
    }

    [Fact]
    public void Each_players_best_report_ranks_with_its_date_and_answers_come_on_the_main_thread()
    {
        using var s = Service();
        Report(s, "Ana", 5, TimeSpan.FromMinutes(30));
        // The best of Ana's three reports is the middle one, so keeping the first or the last
        // would fail.
        Report(s, "Ana", 12, TimeSpan.FromMinutes(20));
        Report(s, "Ana", 8, TimeSpan.FromMinutes(10));
        Report(s, "Bo", 20);
        Report(s, "Cy", 12, TimeSpan.FromMinutes(25)); // as much as Ana, and earlier: ranks above her

        var q = s.CreateLeaderboard();
        q.Id = Board;
        var answered = q.LoadScoresAsync();
        // Waits for the background work without running its answer, so the next check can show
        // that the task completes only in RunReady.
        Assert.True(_main.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.False(answered.IsCompleted); // not before the main thread takes it
        _main.RunReady();
        Assert.True(answered.IsCompleted);

        var top = Load(s);
        Assert.Equal("1.Bo 20, 2.Cy 12, 3.Ana 12", Show(s, top));
        // The date is that of the 12, not of Ana's later 8.
        Assert.Equal(_clock.Now - TimeSpan.FromMinutes(20), top[2].Date);
        Assert.Equal(SqliteScoreStore.LocalPlayerId("Ana"), top[2].UserId);
    }

    /// <summary>
    /// The clock stands at Wednesday 23 December, 12:00, so the week began on Monday the 21st at
    /// 00:00. Bo's report falls on Sunday at 11:59 and counts only for all time.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardTimeScope.Today, "1.Cy 30, 2.Ana 10")]
    [InlineData(LeaderboardTimeScope.Week, "1.Ana 50, 2.Cy 30")]
    [InlineData(LeaderboardTimeScope.AllTime, "1.Bo 70, 2.Ana 50, 3.Cy 30")]
    public void The_time_scope_counts_days_and_weeks_from_Monday(LeaderboardTimeScope scope, string expected)
    {
        using var s = Service();
        Report(s, "Bo", 70, TimeSpan.FromDays(3) + TimeSpan.FromMinutes(1)); // Sunday, last week
        Report(s, "Ana", 50, TimeSpan.FromDays(2) + TimeSpan.FromHours(11)); // Monday, 01:00
        Report(s, "Cy", 30, TimeSpan.FromHours(11)); // today, 01:00
        // Ana's 10 appears under Today alone; in the wider scopes her 50 from Monday beats it.
        Report(s, "Ana", 10);

        Assert.Equal(expected, Show(s, Load(s, scope: scope)));
    }

    /// <summary>
    /// A range is a first rank and a count, cut at the end of the board: with 8 players, 5 ranks
    /// from 7 give 7 and 8, and 3 from 9 give an empty list, still a success.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 8, "1234567")]
    [InlineData(9, 1, 8, "12345678")]
    [InlineData(8, 3, 2, "34")]
    [InlineData(8, 7, 5, "78")]
    [InlineData(8, 9, 3, "")]
    public void The_range_gives_the_ranks_asked_for(int players, int from, int count, string ranks)
    {
        using var s = Service();
        // The scores fall from 100 without ties, so P0 has rank 1 and P1 rank 2. Ranks stay below
        // 10, which keeps the joined digits readable.
        for (int i = 0; i < players; i++) Report(s, $"P{i}", 100 - i);

        Assert.Equal(ranks, string.Concat(Load(s, from, count).Select(x => x.Rank)));
    }

    [Fact]
    public void Without_sign_in_or_with_a_bad_query_nothing_is_taken_or_loaded()
    {
        using var s = Service(signIn: false);
        // Result would block for good if this answer needed _main, which is not being drained.
        Assert.False(s.ReportScoreAsync(10, Board).Result);

        _ = s.SignInAsync();
        // An empty board id, a first rank of 0 (ranks start at 1) and a count of 0.
        foreach (var (id, from, count) in new[] { ("", 1, 8), (Board, 0, 8), (Board, 1, 0) })
        {
            var q = s.CreateLeaderboard();
            q.Id = id;
            q.Range = (from, count);
            var ok = q.LoadScoresAsync();
            // A refused query is complete at once, without an answer from the main thread.
            Assert.True(ok.IsCompleted);
            Assert.False(ok.Result);
            Assert.Empty(q.Scores);
        }
        Assert.False(s.ReportScoreAsync(-1, Board).Result);
        // Neither the report before sign-in nor the negative one was stored.
        Assert.Empty(Load(s));
        Assert.Empty(Load(s, board: "another board"));
    }

    [Fact]
    public void Profiles_come_back_for_known_ids_in_the_order_asked()
    {
        using var s = Service();
        Report(s, "Ana", 1);
        Report(s, "Bo", 2);
        var ids = Load(s).Select(x => x.UserId).ToList(); // Bo, Ana
        // Three ids are asked for against the rank order, and two profiles come back: the unknown
        // id leaves no gap or null.
        var profiles = s.LoadUsersAsync([ids[1], "local-unknown", ids[0]]);
        GameFixture.Answers(_main);

        Assert.True(profiles.IsCompletedSuccessfully);
        Assert.Equal(["Ana", "Bo"], profiles.Result!.Select(p => p.UserName));
    }

    [Fact]
    public void The_leaderboard_screen_is_asked_for_with_its_board()
    {
        using var s = Service();
        var asked = new List<string>();
        s.LeaderboardScreenRequested += asked.Add;

        // The service itself only raises the event and counts the request, both before the call
        // returns.
        s.ShowLeaderboardUI(Board);

        Assert.Equal([Board], asked);
        Assert.Equal(1, s.LeaderboardScreens);
    }

    [Fact]
    public void Scores_are_kept_in_the_database_of_the_data_folder_and_written_by_the_end()
    {
        using var home = new TempHome();
        // The inner scope ends before the database is opened again, so the second service sees
        // just what reached the disk.
        using (var s = Service(home.Path))
        {
            Report(s, "Ana", 12, TimeSpan.FromDays(1));
            Report(s, "Ana", 7);
            Report(s, "Bo", 9);
        } // disposing writes what is queued

        Assert.True(File.Exists(Path.Combine(home.Path, LocalScores.FileName)));
        using var again = Service(home.Path);
        Assert.Equal("1.Ana 12, 2.Bo 9", Show(again, Load(again)));
        Assert.Equal(_clock.Now - TimeSpan.FromDays(1), Load(again)[0].Date);
        // Ana's 7 was stored beside her better 12, so a lower score still counts where the better
        // one is out of scope.
        Assert.Equal("1.Bo 9, 2.Ana 7", Show(again, Load(again, scope: LeaderboardTimeScope.Today)));
        Assert.Empty(_log);
    }

    [Fact]
    public void An_older_leaderboard_file_is_imported_once_with_its_players_and_renamed()
    {
        using var home = new TempHome();
        string json = Path.Combine(home.Path, LocalScores.LegacyFileName);
        File.WriteAllText(json, Legacy);

        using (var s = Service(home.Path))
        {
            var top = Load(s);
            Assert.Equal("1.Ana 40, 2.Bo 30", Show(s, top));
            // The same players: their ids go on, and a new report of the name joins them.
            Assert.Equal("local-0123456789abcdef", top[0].UserId);
            Report(s, "Ana", 45);
            // The id comes from the imported file and stays with the name, so the 45 replaces
            // Ana's 40 as her best and adds no third player.
            Assert.Equal("local-0123456789abcdef", Load(s)[0].UserId);
            Assert.Equal("1.Ana 45, 2.Bo 30", Show(s, Load(s, scope: LeaderboardTimeScope.Today)));
        }
        Assert.False(File.Exists(json));
        Assert.Equal(Legacy, File.ReadAllText(json + LocalScores.ImportedSuffix));
        // The count covers all imported scores, not only each player's best.
        Assert.Contains(_log, l => l.Contains("imported 3 scores") && l.Contains(".imported"));

        // The same file put back is not counted twice.
        File.WriteAllText(json, Legacy.Replace("40", "400"));
        using var again = Service(home.Path);
        Assert.Equal("1.Ana 45, 2.Bo 30", Show(again, Load(again)));
        // The first renamed file keeps its name, and the second gets a number.
        Assert.True(File.Exists(json + LocalScores.ImportedSuffix + "-2"));
    }

    /// <summary>
    /// Covers text that is not JSON, a negative score, JSON without players, and a database file
    /// that is plain text.
    /// </summary>
    [Theory]
    [InlineData(LocalScores.LegacyFileName, "not json at all")]
    [InlineData(LocalScores.LegacyFileName, """{"players":[{"id":"x","name":"Ana","scores":[{"board":"b","value":-3,"date":"2026-12-23T12:00:00.0000000+01:00"}]}]}""")]
    [InlineData(LocalScores.LegacyFileName, """{"people":[]}""")]
    [InlineData(LocalScores.FileName, "not a database, only text long enough to be read as a header of one......")]
    public void A_damaged_file_is_set_aside_under_a_name_of_its_own_and_a_new_leaderboard_started(string file, string damaged)
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, file);
        // The second round damages the file again while the first .bad is still there, so it needs
        // a new name. The score equals the round, which shows that reports made after the damage
        // are taken.
        for (int round = 1; round <= 2; round++)
        {
            File.WriteAllText(path, damaged);
            using var s = Service(home.Path);
            Report(s, "Ana", round);
            Assert.Equal("1.Ana " + round, Show(s, Load(s, scope: LeaderboardTimeScope.Today)));
        }

        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));
        Assert.Equal(damaged, File.ReadAllText(path + ".bad-2"));
        Assert.Equal(2, _log.Count(l => l.Contains("set it aside as") && l.Contains(file + ".bad")));
        using var again = Service(home.Path);
        Assert.Equal("1.Ana 2", Show(again, Load(again)));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. The library is loaded at the first call, so
    /// the skip on other systems comes before it is needed.
    /// </summary>
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The first value selects the case in the test's switch; any text other than "folder" or
    /// "named pipe" becomes a link to /dev/zero.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // What stands in the file's place, which file, and what the line says.
        { "named pipe", LocalScores.FileName, "a named pipe" },
        { "named pipe", LocalScores.LegacyFileName, "a named pipe" },
        { "link to /dev/zero", LocalScores.FileName, "a character device" },
        { "link to /dev/zero", LocalScores.LegacyFileName, "a character device" },
        { "folder", LocalScores.FileName, "a folder" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Anything_but_a_regular_file_is_said_and_left_alone_and_the_game_plays_on(string kind, string file, string said)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes and /dev/zero");
        using var home = new TempHome();
        string path = Path.Combine(home.Path, file);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "named pipe": Assert.Equal(0, mkfifo(path, 0x180)); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }

        // On a worker, so that a store that hangs fails the test instead of the whole run.
        var run = Task.Run(() =>
        {
            using var s = Service(home.Path);
            Report(s, "Ana", 5);
            return Show(s, Load(s));
        });
        // Opening a pipe to read can block until a writer comes, and /dev/zero has no end, so a
        // plain read of either might never return.
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the leaderboard did not come back");

        Assert.Equal("1.Ana 5", run.Result);
        Assert.Contains(_log, l => l.Contains(file) && l.Contains($"is not a regular file ({said})"));
        // The folder must still be a folder, and the other kinds must not have become one.
        Assert.Equal(kind == "folder" ? FileAttributes.Directory : 0, File.GetAttributes(path) & FileAttributes.Directory);
        if (kind.StartsWith("link", StringComparison.Ordinal)) Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void A_database_behind_a_link_is_written_through_it_and_the_link_stays()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "symbolic links");
        using var home = new TempHome();
        string elsewhere = Path.Combine(home.Path, "elsewhere");
        string data = Path.Combine(home.Path, "data");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(data);
        string link = Path.Combine(data, LocalScores.FileName);
        // A relative target is resolved from the link's own folder, so from data it leads to
        // elsewhere/scores.db. That file does not exist yet, so the store has to create it through
        // the link.
        File.CreateSymbolicLink(link, "../elsewhere/scores.db");

        using (var s = Service(data)) Report(s, "Ana", 8);

        // If the store had put a new file in the link's place, LinkTarget would be null.
        Assert.Equal("../elsewhere/scores.db", new FileInfo(link).LinkTarget);
        Assert.True(new FileInfo(Path.Combine(elsewhere, "scores.db")).Length > 0);
        using var again = Service(data);
        Assert.Equal("1.Ana 8", Show(again, Load(again)));
    }

    [Fact]
    public void A_huge_older_file_is_set_aside_whole_not_read()
    {
        using var home = new TempHome();
        string json = Path.Combine(home.Path, LocalScores.LegacyFileName);
        using (var fs = File.Create(json)) fs.SetLength(3L << 30); // sparse: 3 GB that take no room

        using (var s = Service(home.Path)) Assert.Empty(Load(s));

        // The full length, twelve times the 256 MiB limit, shows that the file was moved aside
        // without being cut.
        Assert.Equal(3L << 30, new FileInfo(json + ".bad").Length);
        Assert.Contains(_log, l => l.Contains("is larger than 256 MiB"));
    }
}
