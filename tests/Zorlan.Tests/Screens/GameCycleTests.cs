using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Services;
using Zorlan.Game.UI;
using Zorlan.Tests.Simulation;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>A whole visit through the real buttons: title, menus, play, HUD, death, game-over results, menus again.</summary>
public class GameCycleTests
{
    /// <summary>Puts a computer head right in front of the player's, which kills the player within a step or two.</summary>
    internal static void KillPlayer(GameFixture f)
    {
        Stage.StopSpawning(f);
        Vector2 head = f.State.Points[0, 0];
        var heading = f.Roster.Mover(0).Heading;
        Stage.Place(f, 1, head + new Vector2(heading.X, heading.Y) * 0.1f, new Vector2(heading.X, heading.Y));
        f.Host.RunWhile(() => !f.Game.GameOver, 50);
        Assert.True(f.Game.GameOver, "the player did not die");
    }

    /// <summary>From the menus: play, die, and back to the menus taking buttons.</summary>
    internal static void PlayOneGame(GameFixture f)
    {
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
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
        Assert.False(ui.MenusLive);
        Assert.True(ui.TitleImage.ActiveSelf);
        Assert.False(ui.Results!.ActiveSelf);
        f.RunToMenus();
        Assert.Equal(GamePhase.Menus, g.Phase);
        Assert.Equal(Screens.MenuTimeScale, f.Runtime.Time.TimeScale);
        Assert.False(ui.TitleImage.ActiveSelf);
        Assert.True(ui.SettingsScreen.ActiveInHierarchy && ui.SettingsNote.ActiveInHierarchy && ui.TopBar.ActiveSelf && ui.BottomBar.ActiveSelf);
        Assert.False(ui.SkinScreen.ActiveSelf || ui.Controls.ActiveSelf || ui.Scoreboard.ActiveSelf || ui.ScoreHud.ActiveSelf);
        Assert.Equal(0.1f, ui.Backdrop.Color.A, 3);
        Assert.Equal(Vector3.One with { Z = 0 }, ui.TopBar.Transform.LocalScale);
        Assert.Equal("Nickname", ui.NicknameCaption.Text);
        Assert.Equal(g.Nickname, ui.NicknameField.Text);

        // Play: the game starts on the second screen tick, with the music, HUD, scoreboard and controls.
        f.Click(f.Button("Play"));
        Assert.Equal(GamePhase.PlayPressed, g.Phase);
        Assert.False(ui.MenusLive);
        Assert.Equal(1f, ui.Backdrop.Color.A);
        Assert.True(f.Sound().MusicPlaying);
        Assert.Same(ui.MusicLoop, f.Sound().Music);
        f.RunToPhase(GamePhase.ScreensUp, 40);
        Assert.Equal(Screens.PlayTimeScale, f.Runtime.Time.TimeScale);
        f.RunToPhase(GamePhase.Play, 5);
        Assert.True(ui.MenusLive);
        Assert.True(ui.Scoreboard.ActiveSelf && ui.Controls.ActiveSelf && ui.ScoreHud.ActiveSelf);
        Assert.False(ui.SettingsScreen.ActiveSelf || ui.TopBar.ActiveSelf || ui.BottomBar.ActiveSelf || ui.SettingsNote.ActiveSelf);
        Assert.Equal("-", ui.ScoreText.Text);
        Assert.Equal("#1. Kovrin2", ui.RowNames[0].Text);

        // A score change shows on the next tick, with the badge, the player's online row, the sound and the report.
        g.Score = 12;
        g.ScoreChanged = true;
        f.Steps(5);
        Assert.Equal("12", ui.ScoreText.Text);
        Assert.Same(ui.BadgeFrom10, ui.ScoreBadge.Sprite);
        Assert.Contains(ui.Ranking, p => p.Name == g.Nickname && p.Score == 12 && p.Online);
        Assert.Equal("Eat", f.Sound().OneShots[^1]);
        var book = ((LocalGameServices)f.Runtime.Services.Find<IGameServices>()!).Scores;
        var best = Assert.Single(book.Top(Zorlan.Game.Startup.GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 10));
        Assert.Equal(12, best.Value);

        // Death: ten more ticks of play, then the results on the title, the game-over animation speeding up.
        KillPlayer(f);
        f.RunToPhase(GamePhase.GameOver, 2000);
        Assert.True(ui.TitleImage.ActiveSelf && ui.Results.ActiveSelf);
        Assert.False(ui.ScoreHud.ActiveSelf);
        Assert.False(f.Sound().MusicPlaying);
        Assert.Equal("Dead", f.Sound().OneShots[^1]);
        Assert.Equal("12", ui.ScoreValue.Text);
        Assert.Equal(g.Wins.ToString(CultureInfo.InvariantCulture), ui.WinValue.Text);
        Assert.Equal(ui.DurationText(g.Duration), ui.DurationValue.Text);
        Assert.True(g.Duration > 0);
        f.Host.RunWhile(() => ui.Tick < 10, 2000);
        Assert.Equal(0.268f + 10 * Screens.GameOverSpeedUp, ui.GameOverTimeScale, 4);
        Assert.Equal(ui.GameOverTimeScale, f.Runtime.Time.TimeScale);

        // Back in the menus: the arena is cleared and the title goes after its last three steps.
        f.RunToMenus();
        Assert.Equal(GamePhase.Menus, g.Phase);
        Assert.False(g.GameOver);
        Assert.Equal(1, g.GameOversSinceAd);
        Assert.Equal(Screens.MenuTimeScale, f.Runtime.Time.TimeScale);
        Assert.Equal("-", ui.ScoreText.Text);
        Assert.False(ui.TitleImage.ActiveSelf);
        Assert.True(ui.SettingsScreen.ActiveSelf);
        Assert.Contains("12", ui.LastGameText!.Text);
        Assert.False(f.State.Alive[0]);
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
        Assert.Equal(0, f.Game.GameOversSinceAd);
    }

    [Fact]
    public void In_finger_mode_the_controls_stay_hidden_during_play()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Screens.SteeringButton);
        Assert.True(f.Game.FingerSteering);
        Assert.Same(f.Screens.FingerPicture, f.Screens.SteeringButton.Sprite);

        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);

        Assert.False(f.Screens.Controls.ActiveSelf);
    }
}
