using Zorlan.Game;
using System.Globalization;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

[Collection(RealTimeCollection.Name)]
public class LoadingSceneTests
{
    private const string Running = LoadingController.CountRunningKey;
    private const string Review = LoadingController.CountReviewKey;

    /// <summary>
    /// Start after start on one settings store: the run counter, the review counter and whether the review flow ran,
    /// as each start left them. A review flow that ends without error is given once, on the 14th start; one that
    /// fails asks again on every later start.
    /// </summary>
    [Theory]
    [InlineData(ReviewError.None, ReviewError.None, "1,-,no|1,0,no|2,0,no|11,0,no|12,0,no|13,1,yes|14,1,no|15,1,no")]
    [InlineData(ReviewError.Unavailable, ReviewError.None, "1,-,no|1,0,no|2,0,no|11,0,no|12,0,no|13,0,yes|14,0,yes|15,0,yes")]
    [InlineData(ReviewError.None, ReviewError.Failed, "1,-,no|1,0,no|2,0,no|11,0,no|12,0,no|13,0,yes|14,0,yes|15,0,yes")]
    public void The_counters_over_a_life_of_starts(ReviewError request, ReviewError launch, string expected)
    {
        using var home = new TempHome();
        int[] noted = [1, 2, 3, 12, 13, 14, 15, 16];
        var seen = new List<string>();
        for (int start = 1; start <= 16; start++)
        {
            // A new process each time: the settings come back from disk.
            var settings = new SettingsStore(home.Path, _ => { });
            var review = new ScriptedReviewFlow(settings, request, launch);
            new LoadingRun(settings, review: review).RunToGame();
            if (Array.IndexOf(noted, start) < 0) continue;
            seen.Add($"{settings.Get(Running)},{settings.Get(Review, "-")},{(review.RunCounterAtRequest.Count > 0 ? "yes" : "no")}");
            if (review.RunCounterAtRequest.Count > 0)
                // The flow runs before this start is counted.
                Assert.Equal((start - 2).ToString(CultureInfo.InvariantCulture), review.RunCounterAtRequest[0]);
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Theory]
    [InlineData("11", "0", "12", "0", false)]
    [InlineData("12", "0", "13", "1", true)]
    [InlineData("50", "1", "51", "1", false)]
    [InlineData("abc", "0", "1", "0", false)] // a damaged run counter reads as 0
    [InlineData("99999999999", "0", "1", "0", false)]
    [InlineData(" 12 ", "0", "1", "0", false)] // blanks break the one rule for numbers, as in friend and peer scores
    [InlineData("+12", "0", "13", "1", true)]
    [InlineData("20", "yes", "21", "1", true)] // a damaged review counter reads as 0: not given yet
    [InlineData("-4", "0", "-3", "0", false)]
    public void One_start_from_stored_counters(string running, string review, string runningAfter, string reviewAfter, bool flowRan)
    {
        var settings = new SettingsStore();
        settings.Set(Running, running);
        settings.Set(Review, review);
        var flow = new ScriptedReviewFlow(settings);

        new LoadingRun(settings, review: flow).RunToGame();

        Assert.Equal((runningAfter, reviewAfter, flowRan), (settings.Get(Running), settings.Get(Review), flow.RunCounterAtRequest.Count > 0));
    }

    [Fact]
    public void The_status_line_through_the_sequence_and_its_waits()
    {
        var run = new LoadingRun(new SettingsStore());

        run.RunToGame();

        // Without a document folder both requests fail at once, so only the waits remain. (The line is empty only
        // while the counters are taken, which ends within the first frame unless the review flow runs.)
        Assert.Equal(["Update new version ?", "Loading..."], run.Statuses.Select(s => s.Text));
        Assert.Equal(0, run.Statuses[0].At, 2);
        Assert.InRange(run.Statuses[1].At, LoadingController.StatusWait, LoadingController.StatusWait + 0.05);
        Assert.InRange(run.GameSeconds, LoadingController.StatusWait + LoadingController.LoadDelay - 0.02, LoadingController.StatusWait + LoadingController.LoadDelay + 0.08);
        Assert.Empty(run.Opener.Opened);
    }

    [Fact]
    public void The_status_line_is_empty_during_the_review_flow_and_the_version_check_shows_the_update_text()
    {
        var settings = new SettingsStore();
        settings.Set(Running, "12");
        settings.Set(Review, "0");
        LoadingRun run = null!;
        var seenDuring = new List<string>();
        var review = new ProbingReviewFlow(() => seenDuring.Add("review: " + run.Controller!.Status!.Text));
        using var server = new LoopbackServer(path =>
        {
            seenDuring.Add(path + ": " + run.Controller!.Status!.Text);
            return Reply.NotFound;
        });
        run = new LoadingRun(settings, GameConfig.Default with { DocsFolder = server.Url }, review);

        run.RunToGame();

        Assert.Equal(["review: ", "/Update.json: Update new version ?", "/bestscore.json: Loading..."], seenDuring);
    }

    /// <summary>Runs a probe when the flow is asked for, then grants it.</summary>
    private sealed class ProbingReviewFlow(Action probe) : IReviewFlow
    {
        private readonly LocalReviewFlow _inner = new();

        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            probe();
            return _inner.RequestReviewFlow();
        }

        public ReviewOperation<ReviewInfo> LaunchReviewFlow(ReviewInfo info) => _inner.LaunchReviewFlow(info);
    }

    [Fact]
    public void The_leaderboard_identifier_comes_from_the_configuration()
    {
        using var configured = new GameFixture(config: GameConfig.Default with { LeaderboardId = "board-from-config" });
        using var plain = new GameFixture();
        Assert.Equal("board-from-config", configured.Screens.LeaderboardId);
        // Each game keeps its own: one made beside it with the default configuration uses the default.
        Assert.Equal(GameConfig.DefaultLeaderboardId, plain.Screens.LeaderboardId);
    }
}
