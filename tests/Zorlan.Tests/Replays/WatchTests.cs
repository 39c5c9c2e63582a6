/*
 * Plays one seeded bot game to its end and then watches that game's record in the same fixture,
 * once from the menus' watch button and once from a leaderboard row. Both tests start from
 * OneGame, which hands over a fixture whose menus accept buttons, with LastRecord set and no input
 * source. They flush the replay shelf and call TakeAnswers before the checks that need the
 * finished game kept and answered. Playback is driven only after the phase has reached Play, and
 * each wait is asserted, so one that runs out fails with its own message.
 */
using Zorlan.Engine;
using Zorlan.Game.Bot;
using Zorlan.Game.Replays;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Replays;

/// <summary>Watching a game again from the screens: the last game's line, the leaderboard's own rows, the playback bar.</summary>
[Collection(LanguageCollection.Name)]
public class WatchTests
{
    /// <summary>One seeded bot game played to the menus, its record kept.</summary>
    private static GameFixture OneGame(string? home = null)
    {
        var f = new GameFixture(8, new GameSceneOptions { PressPlay = true, GameLimit = 1 }, home: home);
        f.Runtime.Input.Source = new PlayerBot(8) { LapseChance = 0.01f };
        // A record alone is not enough to go on: the tests click right after this, so the wait
        // also lasts until the menus accept buttons.
        Assert.True(f.Host.RunWhile(() => f.Game.LastRecord is null || !f.Screens.MenusAcceptButtons, 300_000), "the bot's game did not end");
        // The bot is taken off so that it steers nothing in the menus or during the playback that
        // follows.
        f.Runtime.Input.Source = null;
        return f;
    }

    private static ReplayDirector Director(GameFixture f) => f.Scene.Find("ReplayDirector")!.GetRequired<ReplayDirector>();

    private static int BoardRows(GameFixture f) =>
        ((LocalGameServices)f.Runtime.Services.Get<IGameServices>()).Scores.Top(GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 100).Count;

    [Fact]
    public void The_last_game_is_watched_from_its_line_at_any_speed_and_the_menus_come_back_after_it()
    {
        using var home = new TempHome();
        using var f = OneGame(home.Path);
        var record = f.Game.LastRecord!;
        var watch = f.Screens.WatchButton!;
        Assert.True(watch.IsActiveAndEnabled);
        Assert.Equal("Watch", watch.Label);
        // Counted before the watching starts, so that the same count afterwards shows that the
        // watched game added no row.
        int rows = BoardRows(f);
        var shelf = f.Runtime.Services.Get<ReplayShelf>();
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(10)));
        f.TakeAnswers();
        Assert.Single(shelf.Kept);

        f.Click(watch);
        Assert.True(f.Host.RunWhile(() => f.Game.Playback is null, 10), "no record is played back");
        var playback = f.Game.Playback!;
        var director = Director(f);
        Assert.True(f.Host.RunWhile(() => f.Game.Phase != GamePhase.Play, 5000), "the record's game did not start");
        Assert.False(f.Screens.Controls.ActiveSelf);

        // Choice 3 is fourfold speed: a single host frame then makes four play steps, which the
        // count from here on checks exactly.
        director.Choose(3);
        Assert.Equal(4, f.Runtime.Time.PlaybackSpeed);
        int before = f.Game.PlaySteps;
        f.Host.Frame();
        Assert.Equal(before + 4, f.Game.PlaySteps);
        // While paused, twenty frames add no step, so the count stays at before + 4.
        director.TogglePause();
        for (int i = 0; i < 20; i++) f.Host.Frame();
        Assert.Equal(before + 4, f.Game.PlaySteps);
        // A choice of speed also ends the pause. Choice 0 runs at half speed: four frames make two
        // steps, from before + 4 to before + 6.
        director.Choose(0);
        for (int i = 0; i < 4; i++) f.Host.Frame();
        Assert.Equal(before + 6, f.Game.PlaySteps);
        director.Choose(1);
        // Partway through the record the progress lies strictly between its ends; it reaches
        // exactly 1 only once the playback has ended.
        Assert.InRange(director.Progress, 0.001f, 0.99f);

        Assert.True(f.Host.RunWhile(() => !playback.Ended, 400_000), "the record's game did not end");
        // Matched is the playback's own verdict; Difference serves as the failure text. Score and
        // wins are compared with the record separately below.
        Assert.True(playback.Matched, playback.Difference);
        Assert.Equal(1f, director.Progress);
        Assert.Equal((record.Score, record.Wins), (f.Game.Score, f.Game.Wins));
        // What was watched was neither reported nor kept again.
        Assert.Equal(rows, BoardRows(f));
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(10)));
        f.TakeAnswers();
        Assert.Single(shelf.Kept);
        // The game over runs its course, and a scene of the player's own follows, at the game's own speed.
        Assert.True(f.Host.RunWhile(() => f.Game.Watching, 50_000), "the record was not left");
        Assert.Equal(1, f.Runtime.Time.PlaybackSpeed);
    }

    [Fact]
    public void The_players_own_row_on_the_leaderboard_watches_its_game_and_backspace_leaves_it()
    {
        using var home = new TempHome();
        using var f = OneGame(home.Path);
        var record = f.Game.LastRecord!;
        var shelf = f.Runtime.Services.Get<ReplayShelf>();
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(10)));
        f.TakeAnswers();
        var panel = f.Scene.Find("LeaderboardPanel")!.GetRequired<LeaderboardPanel>();
        f.Runtime.Services.Get<IGameServices>().ShowLeaderboardUI(f.Screens.LeaderboardId);
        f.TakeAnswers();
        // Looks for active Watch objects directly under the Leaderboard object, so a button of
        // that name elsewhere on the screens is not counted. Exactly one is expected, as one game
        // has been played.
        var shown = f.Scene.Objects.Where(o => o.Name == "Watch" && o.ActiveInHierarchy && o.Transform.Parent?.GameObject.Name == "Leaderboard").ToList();
        Assert.Single(shown);

        f.Click(shown[0].GetRequired<ButtonWidget>());
        Assert.True(f.Host.RunWhile(() => f.Game.Playback is null, 10), "no record is played back");
        // The time of play identifies the record, which shows that the row opened its own game.
        Assert.Equal(record.PlayedAt, f.Game.Playback!.Record.PlayedAt);
        Assert.True(f.Host.RunWhile(() => f.Game.Phase != GamePhase.Play, 5000), "the record's game did not start");

        f.Press(i => i.Pressing(GameActions.PlaybackLeave));
        Assert.True(f.Host.RunWhile(() => f.Game.Watching, 10), "backspace did not leave the record");
    }
}
