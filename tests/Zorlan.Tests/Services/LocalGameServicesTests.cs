using System.Text.Json;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Services;

public class LocalGameServicesTests
{
    private const string Board = "board-1";

    /// <summary>A Wednesday, at noon.</summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1)));
    private readonly List<string> _log = new();
    private string _player = "Ana";

    private LocalGameServices Service(string? folder = null, bool signIn = true)
    {
        var s = new LocalGameServices(() => _player, new ScoreBook(folder, _log.Add, TimeSpan.FromMilliseconds(20)), () => _clock.Now);
        if (signIn) s.SignIn(_ => { });
        return s;
    }

    private void Report(LocalGameServices s, string player, long score, TimeSpan? ago = null)
    {
        _player = player;
        var now = _clock.Now;
        _clock.Now = now - (ago ?? TimeSpan.Zero);
        bool? taken = null;
        s.ReportScore(score, Board, ok => taken = ok);
        _clock.Now = now;
        Assert.True(taken);
    }

    private static IReadOnlyList<LeaderboardScore> Load(LocalGameServices s, int from = 1, int count = 10,
        LeaderboardTimeScope scope = LeaderboardTimeScope.AllTime, string board = Board)
    {
        var q = s.CreateLeaderboard();
        q.Id = board;
        q.Range = (from, count);
        q.TimeScope = scope;
        bool? ok = null;
        q.LoadScores(r => ok = r);
        Assert.True(ok);
        return q.Scores;
    }

    /// <summary>"name value" per entry, with the names from the profiles service.</summary>
    private static string Show(LocalGameServices s, IReadOnlyList<LeaderboardScore> scores)
    {
        IReadOnlyList<UserProfile>? profiles = null;
        s.LoadUsers(scores.Select(x => x.UserId).ToList(), p => profiles = p);
        return string.Join(", ", scores.Select((x, i) => $"{x.Rank}.{profiles![i].UserName} {x.Value}"));
    }

    [Fact]
    public void Each_players_best_report_ranks_with_its_date()
    {
        var s = Service();
        Report(s, "Ana", 5, TimeSpan.FromMinutes(30));
        Report(s, "Ana", 12, TimeSpan.FromMinutes(20));
        Report(s, "Ana", 8, TimeSpan.FromMinutes(10));
        Report(s, "Bo", 20);
        Report(s, "Cy", 12, TimeSpan.FromMinutes(25)); // as much as Ana, and earlier: ranks above her

        var top = Load(s);

        Assert.Equal("1.Bo 20, 2.Cy 12, 3.Ana 12", Show(s, top));
        Assert.Equal(_clock.Now - TimeSpan.FromMinutes(20), top[2].Date);
        Assert.Equal(LocalGameServices.UserId("Ana"), top[2].UserId);
    }

    [Theory]
    [InlineData(LeaderboardTimeScope.Today, "1.Cy 30, 2.Ana 10")]
    [InlineData(LeaderboardTimeScope.Week, "1.Ana 50, 2.Cy 30")]
    [InlineData(LeaderboardTimeScope.AllTime, "1.Bo 70, 2.Ana 50, 3.Cy 30")]
    public void The_time_scope_counts_days_and_weeks_from_Monday(LeaderboardTimeScope scope, string expected)
    {
        var s = Service();
        Report(s, "Bo", 70, TimeSpan.FromDays(3) + TimeSpan.FromMinutes(1)); // Sunday, last week
        Report(s, "Ana", 50, TimeSpan.FromDays(2) + TimeSpan.FromHours(11)); // Monday, 01:00
        Report(s, "Cy", 30, TimeSpan.FromHours(11)); // today, 01:00
        Report(s, "Ana", 10);

        Assert.Equal(expected, Show(s, Load(s, scope: scope)));
    }

    [Theory]
    [InlineData(7, 1, 8, "1234567")]
    [InlineData(8, 1, 8, "12345678")]
    [InlineData(9, 1, 8, "12345678")]
    [InlineData(8, 3, 2, "34")]
    [InlineData(8, 7, 5, "78")]
    [InlineData(8, 9, 3, "")]
    public void The_range_gives_the_ranks_asked_for(int players, int from, int count, string ranks)
    {
        var s = Service();
        for (int i = 0; i < players; i++) Report(s, $"P{i}", 100 - i);

        Assert.Equal(ranks, string.Concat(Load(s, from, count).Select(x => x.Rank)));
    }

    [Fact]
    public void Without_sign_in_or_with_a_bad_query_nothing_is_taken_or_loaded()
    {
        var s = Service(signIn: false);
        bool? taken = null;
        s.ReportScore(10, Board, ok => taken = ok);
        Assert.False(taken);

        s.SignIn(_ => { });
        foreach (var (id, from, count) in new[] { ("", 1, 8), (Board, 0, 8), (Board, 1, 0) })
        {
            var q = s.CreateLeaderboard();
            q.Id = id;
            q.Range = (from, count);
            bool? ok = null;
            q.LoadScores(r => ok = r);
            Assert.False(ok);
            Assert.Empty(q.Scores);
        }
        s.ReportScore(-1, Board, ok => taken = ok);
        Assert.False(taken);
        Assert.Empty(Load(s));
        Assert.Empty(Load(s, board: "another board"));
    }

    [Fact]
    public void Profiles_come_back_for_known_ids_in_the_order_asked()
    {
        var s = Service();
        Report(s, "Ana", 1);
        Report(s, "Bo", 2);
        IReadOnlyList<UserProfile>? profiles = null;

        s.LoadUsers([LocalGameServices.UserId("Bo"), "local-unknown", LocalGameServices.UserId("Ana")], p => profiles = p);

        Assert.Equal(["Bo", "Ana"], profiles!.Select(p => p.UserName));
    }

    [Fact]
    public void The_leaderboard_screen_is_asked_for_with_its_board()
    {
        var s = Service();
        var asked = new List<string>();
        s.LeaderboardScreenRequested += asked.Add;

        s.ShowLeaderboardUI(Board);

        Assert.Equal([Board], asked);
        Assert.Equal(1, s.LeaderboardScreens);
    }

    [Fact]
    public void Scores_are_kept_on_disk_per_player_with_their_dates()
    {
        using var home = new TempHome();
        using (var s = Service(home.Path))
        {
            Report(s, "Ana", 12, TimeSpan.FromDays(1));
            Report(s, "Ana", 7);
            Report(s, "Bo", 9);
        }

        string file = Path.Combine(home.Path, ScoreBook.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var ana = doc.RootElement.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "Ana");
        Assert.Equal(2, ana.GetProperty("scores").GetArrayLength());
        Assert.Equal([ScoreBook.FileName], Directory.GetFiles(home.Path).Select(Path.GetFileName));

        using var again = Service(home.Path);
        Assert.Equal("1.Ana 12, 2.Bo 9", Show(again, Load(again)));
        Assert.Equal(_clock.Now - TimeSpan.FromDays(1), Load(again)[0].Date);
        Assert.Equal("1.Bo 9, 2.Ana 7", Show(again, Load(again, scope: LeaderboardTimeScope.Today)));
    }

    [Fact]
    public void A_report_reaches_the_disk_by_itself_a_moment_later()
    {
        using var home = new TempHome();
        using var s = Service(home.Path);
        string file = Path.Combine(home.Path, ScoreBook.FileName);

        Report(s, "Ana", 3);

        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(file) && wall.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Two_processes_writing_one_file_keep_each_others_scores()
    {
        using var home = new TempHome();
        using var first = Service(home.Path);
        using var second = Service(home.Path);

        Report(first, "Ana", 10);
        Assert.True(first.Book.Flush());
        Report(second, "Bo", 5);
        Assert.True(second.Book.Flush());

        using var reader = Service(home.Path);
        Assert.Equal("1.Ana 10, 2.Bo 5", Show(reader, Load(reader)));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"players":[{"id":"x","name":"Ana","scores":[{"board":"b","value":-3,"date":"2026-12-23T12:00:00.0000000+01:00"}]}]}""")]
    [InlineData("""{"players":[{"id":"x","name":"Ana","scores":[{"board":"b","value":3,"date":"yesterday"}]}]}""")]
    [InlineData("""{"people":[]}""")]
    [InlineData("[]")]
    public void A_damaged_file_is_set_aside_under_a_name_of_its_own_and_the_book_starts_afresh(string damaged)
    {
        using var home = new TempHome();
        string file = Path.Combine(home.Path, ScoreBook.FileName);
        File.WriteAllText(Path.Combine(home.Path, "prefs.json"), "{}");
        var asides = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllText(file, damaged + new string(' ', round));
            using var s = Service(home.Path);
            Assert.Empty(Load(s));
            Report(s, "Ana", 4);
            Assert.True(s.Book.Flush());
            asides = Directory.GetFiles(home.Path, ScoreBook.FileName + ".damaged-*").ToList();
            Assert.Equal(round + 1, asides.Count);
        }

        // Each damaged file kept as it was, the new scores written, nothing else touched.
        Assert.Equal([damaged, damaged + " "], asides.Select(File.ReadAllText).OrderBy(t => t.Length));
        using var again = Service(home.Path);
        Assert.Equal("1.Ana 4", Show(again, Load(again)));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(home.Path, "prefs.json")));
        Assert.Equal(2, _log.Count(l => l.Contains("moved it to")));
    }
}
