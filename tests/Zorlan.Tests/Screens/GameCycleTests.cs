using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Arena;
using Zorlan.Game.Services;
using Zorlan.Game.Screens;
using Zorlan.Tests.Arena;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Screens;

/// <summary>A whole visit through the real buttons: title, menus, play, HUD, death, game-over results, menus again.</summary>
public class GameCycleTests
{
    /// <summary>Puts a computer head right in front of the player's, which kills the player within a step or two.</summary>
    internal static void KillPlayer(GameFixture f)
    {
        Stage.StopSpawning(f);
        Vector2 head = f.Tables.tail[0, 0];
        var heading = f.Roster.Mover(0).currentMovement;
        Stage.Place(f, 1, head + new Vector2(heading.X, heading.Y) * 0.1f, new Vector2(heading.X, heading.Y));
        f.Host.RunWhile(() => !f.Game.gameOver, 50);
        Assert.True(f.Game.gameOver, "the player did not die");
    }

    /// <summary>From the menus: play, die, and back to the menus taking buttons.</summary>
    internal static void PlayOneGame(GameFixture f)
    {
        f.Click(f.Button("Play"));
        f.RunToPhase(Phase.Play);
        KillPlayer(f);
        f.RunToMenus();
    }

    [Fact]
    public void A_visit_goes_from_the_title_through_a_game_and_back_to_the_menus()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        var g = f.Game;

        // The title sequence: buttons are dead while it runs; then the settings screen at the menu speed.
        Assert.False(ui.boolInit);
        Assert.True(ui.image.ActiveSelf);
        Assert.False(ui.results!.ActiveSelf);
        f.RunToMenus();
        Assert.Equal(Phase.Menus, g.intSetting);
        Assert.Equal(UI.MenuTimeScale, f.Runtime.Time.TimeScale);
        Assert.False(ui.image.ActiveSelf);
        Assert.True(ui.setting.ActiveInHierarchy && ui.txtScore.ActiveInHierarchy && ui.leader.ActiveSelf && ui.leader1.ActiveSelf);
        Assert.False(ui.selection.ActiveSelf || ui.playing.ActiveSelf || ui.listing.ActiveSelf || ui.score.ActiveSelf);
        Assert.Equal(0.1f, ui.imageGround.Color.A, 3);
        Assert.Equal(Vector3.One with { Z = 0 }, ui.leader.Transform.LocalScale);
        Assert.Equal("Nickname", ui.txtNick.Text);
        Assert.Equal(g.devicename, ui.mainInputField.Text);

        // Play: the game starts on the second screen tick, with the music, HUD, scoreboard and controls.
        f.Click(f.Button("Play"));
        Assert.Equal(Phase.PlayPressed, g.intSetting);
        Assert.False(ui.boolInit);
        Assert.Equal(1f, ui.imageGround.Color.A);
        Assert.True(f.Sound().MusicPlaying);
        Assert.Same(ui.Ground, f.Sound().Music);
        f.RunToPhase(Phase.ScreensUp, 40);
        Assert.Equal(UI.PlayTimeScale, f.Runtime.Time.TimeScale);
        f.RunToPhase(Phase.Play, 5);
        Assert.True(ui.boolInit);
        Assert.True(ui.listing.ActiveSelf && ui.playing.ActiveSelf && ui.score.ActiveSelf);
        Assert.False(ui.setting.ActiveSelf || ui.leader.ActiveSelf || ui.leader1.ActiveSelf || ui.txtScore.ActiveSelf);
        Assert.Equal("-", ui.myScore.Text);
        Assert.Equal("#1. Kovrin2", ui.txtLEADER[0].Text);

        // A score change shows on the next tick, with the badge, the player's online row, the sound and the report.
        g.myScore = 12;
        g.boolScore = true;
        f.Steps(5);
        Assert.Equal("12", ui.myScore.Text);
        Assert.Same(ui.score2, ui.scoreImage.Sprite);
        Assert.Contains(ui.playerRank, p => p.name == g.devicename && p.point == 12 && p.net);
        Assert.Equal("Eat", f.Sound().OneShots[^1]);
        var book = ((LocalGameServices)f.Runtime.Services.Find<IGameServices>()!).Scores;
        var best = Assert.Single(book.Top(Zorlan.Game.Startup.GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 10));
        Assert.Equal(12, best.Value);

        // Death: ten more ticks of play, then the results on the title, the game-over animation speeding up.
        KillPlayer(f);
        f.RunToPhase(Phase.GameOver, 2000);
        Assert.True(ui.image.ActiveSelf && ui.results.ActiveSelf);
        Assert.False(ui.score.ActiveSelf);
        Assert.False(f.Sound().MusicPlaying);
        Assert.Equal("Dead", f.Sound().OneShots[^1]);
        Assert.Equal("12", ui.gameScoreValue.Text);
        Assert.Equal(g.myWin.ToString(CultureInfo.InvariantCulture), ui.gameWinValue.Text);
        Assert.Equal(ui.DurationText(g.myDuration), ui.gameDurationValue.Text);
        Assert.True(g.myDuration > 0);
        f.Host.RunWhile(() => ui.intInit < 10, 2000);
        Assert.Equal(0.268f + 10 * UI.GameOverSpeedUp, ui.timeScaleCurrent, 4);
        Assert.Equal(ui.timeScaleCurrent, f.Runtime.Time.TimeScale);

        // Back in the menus: the arena is cleared and the title goes after its last three steps.
        f.RunToMenus();
        Assert.Equal(Phase.Menus, g.intSetting);
        Assert.False(g.gameOver);
        Assert.Equal(1, g.intAd);
        Assert.Equal(UI.MenuTimeScale, f.Runtime.Time.TimeScale);
        Assert.Equal("-", ui.myScore.Text);
        Assert.False(ui.image.ActiveSelf);
        Assert.True(ui.setting.ActiveSelf);
        Assert.Contains("12", ui.txtLastGame!.Text);
        Assert.False(f.Tables.boolPlayer[0]);
    }

    [Fact]
    public void Every_sixth_game_over_shows_an_interstitial()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var ads = (LocalAdvertising)f.Runtime.Services.Find<IAdvertising>()!;
        var shown = new List<int>();
        for (int game = 1; game <= 12; game++)
        {
            int before = ads.InterstitialRequests;
            PlayOneGame(f);
            if (ads.InterstitialRequests > before) shown.Add(game);
        }
        Assert.Equal(new[] { 6, 12 }, shown);
        Assert.Equal(0, f.Game.intAd);
    }

    [Fact]
    public void In_finger_mode_the_controls_stay_hidden_during_play()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Screens.hand);
        Assert.True(f.Game.isHand);
        Assert.Same(f.Screens.finger, f.Screens.hand.Sprite);

        f.Click(f.Button("Play"));
        f.RunToPhase(Phase.Play);

        Assert.False(f.Screens.playing.ActiveSelf);
    }
}
