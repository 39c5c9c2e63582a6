using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Tests.Simulation;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Engine.CanvasPainterTests;
using Zorlan.Game;

namespace Zorlan.Tests.UI;

/// <summary>What a player reads from a death to the menus: the game's length, the results panel and its animation.</summary>
public class GameOverTests
{
    private static GameFixture Playing()
    {
        var f = new GameFixture();
        f.PlayFromMenus();
        return f;
    }

    [Fact]
    public void A_games_duration_is_the_real_seconds_played_with_paused_time_left_out()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var keys = f.Scene.Find("Keys")!.GetRequired<KeyControls>();
        // What a player's clock shows: each step of the game's clock lasts its game time over the time scale.
        double lived = 0;
        void Frame()
        {
            bool counts = f.Game is { Phase: GamePhase.PlayPressed or GamePhase.Play, GameOver: false };
            float scale = f.Runtime.Time.TimeScale;
            long before = f.Runtime.Time.FixedStepCount;
            f.Host.Frame();
            long steps = f.Runtime.Time.FixedStepCount - before;
            if (counts && steps > 0) lived += steps * 0.015 / scale;
        }
        f.Click(f.Button("Play"));
        Stage.StopSpawning(f);
        for (int i = 0; i < 300; i++) Frame();
        Assert.Equal(GamePhase.Play, f.Game.Phase);
        keys.Pause();
        double pausedFrom = f.Runtime.Time.RealSeconds;
        for (int i = 0; i < 200; i++) Frame();
        Assert.True(f.Runtime.Time.RealSeconds - pausedFrom > 2, "the pause should last real seconds");
        keys.Resume();
        for (int i = 0; i < 300; i++) Frame();
        var head = f.State.Points[0, 0];
        var heading = f.Roster.Mover(0).Heading;
        Stage.Place(f, 1, head + new System.Numerics.Vector2(heading.X, heading.Y) * 0.1f, new System.Numerics.Vector2(heading.X, heading.Y));
        for (int i = 0; i < 50 && !f.Game.GameOver; i++) Frame();
        Assert.True(f.Game.GameOver);

        // Most of it at play speed, 0.268: a step of 0.015 s of game time is 0.056 s of the player's.
        Assert.InRange(lived, 600 * 0.015 / 0.68, 600 * 0.015 / Screens.PlayTimeScale);
        // Within the one step that the click's own frame ran.
        Assert.Equal(lived, f.Game.Duration, 0.03);
        f.RunToPhase(GamePhase.GameOver);
        Assert.Equal(f.Screens.DurationText(f.Game.Duration), f.Screens.DurationValue.Text);
    }

    [Fact]
    public void A_score_pending_at_the_death_reaches_the_board_and_the_service_but_not_the_menus()
    {
        using var f = Playing();
        var ui = f.Screens;
        var book = ((LocalGameServices)f.Runtime.Services.Find<IGameServices>()!).Scores;
        f.Game.Score = 4;
        f.Game.ScoreChanged = true;
        f.Steps(6);
        // A dot eaten after the last screen tick, then the death before the next one.
        GameCycleTests.KillPlayer(f);
        f.Game.Score = 5;
        f.Game.ScoreChanged = true;
        int sounds = f.Sound().OneShots.Count;

        f.RunToPhase(GamePhase.GameOver);
        Assert.Equal("5", ui.ScoreValue.Text);
        f.RunToMenus();
        for (int i = 0; i < 60; i++) f.Host.Frame();
        f.TakeAnswers();

        // The results, the scoreboard row and the leaderboard agree; the HUD and the eat sound stayed out of it.
        Assert.Equal(5, ui.Ranking.Single(p => p.Name == f.Game.Nickname).Score);
        Assert.Equal(5, book.Top(GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 1).Single().Value);
        Assert.Equal(5, ui.ReportedScore);
        Assert.False(ui.ScoreHud.ActiveSelf);
        Assert.Equal("-", ui.ScoreText.Text);
        Assert.Equal(["Dead"], f.Sound().OneShots.Skip(sounds));

        // The next game starts with nothing to show: no eat sound, no row for a score of 0.
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        f.Steps(20);
        Assert.DoesNotContain("Eat", f.Sound().OneShots.Skip(sounds));
        Assert.Equal("-", ui.ScoreText.Text);
        Assert.DoesNotContain(ui.Ranking, p => p.Name == f.Game.Nickname && p.Score == 0);
    }

    /// <summary>Plays until the game-over panel opens, then paints each frame of its animation with the real painter.</summary>
    private static List<(int Frame, Recorder Paint)> AnimationFrames(GameFixture f)
    {
        GameCycleTests.KillPlayer(f);
        f.RunToPhase(GamePhase.GameOver);
        var frames = new List<(int, Recorder)>();
        var ui = f.Screens;
        // Frame k shows from the tick that moves the counter past it until the next tick.
        for (int k = 0; k <= 9; k++)
        {
            Assert.True(f.Host.RunWhile(() => ui.Tick <= k, 100));
            var rec = new Recorder();
            new CanvasPainter().Paint(f.Scene, 1f, rec);
            frames.Add((k, rec));
        }
        return frames;
    }

    [Fact]
    public void The_bars_and_the_buttons_the_game_over_animation_fades_in_are_seen_growing()
    {
        using var f = Playing();
        var ui = f.Screens;
        string[] buttons = ["button-settings", "button-play", "button-share", "button-rank"];
        float lastHeight = 0, lastAlpha = 0;
        foreach (var (frame, paint) in AnimationFrames(f))
        {
            Assert.True(ui.TopBar.ActiveInHierarchy && ui.BottomBar.ActiveInHierarchy, $"frame {frame}: the bars are hidden");
            var drawn = paint.Calls.Where(c => buttons.Contains(c.Name) && !c.Additive).ToList();
            // The first frames fade from below nothing: an opacity of −0.1, then 0.
            if (ui.FadeByFrame[frame] <= 0)
            {
                Assert.Empty(drawn);
                continue;
            }
            Assert.Equal(buttons.Length, drawn.Select(c => c.Name).Distinct().Count());
            Assert.All(drawn, c => Assert.Equal(ui.FadeByFrame[frame], c.Tint.A, 3));
            float height = drawn.Single(c => c.Name == "button-play").H;
            Assert.True(height > lastHeight && ui.FadeByFrame[frame] > lastAlpha, $"frame {frame}: the buttons stopped growing");
            (lastHeight, lastAlpha) = (height, ui.FadeByFrame[frame]);
        }
        // At the last frame the bars stand at their full height.
        Assert.Equal(1f, ui.BottomBar.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void The_game_over_panel_stays_on_the_canvas_at_every_frame_with_the_scoreboard_out_of_its_way()
    {
        using var f = Playing();
        var ui = f.Screens;
        foreach (var (frame, paint) in AnimationFrames(f))
        {
            Assert.False(ui.Scoreboard.ActiveInHierarchy, $"frame {frame}: the scoreboard shows under the panel");
            string[] texts = [ui.ClosingCaption.Text, ui.ScoreCaption.Text, ui.ScoreValue.Text, ui.WinCaption.Text, ui.WinValue.Text,
                ui.DurationCaption.Text, ui.DurationValue.Text];
            var panel = paint.Calls.Where(c => c.Name is "title" or "card" || texts.Contains(c.Name)).ToList();
            Assert.Contains(panel, c => c.Name == "title");
            Assert.Contains(panel, c => c.Name == ui.DurationValue.Text);
            foreach (var c in panel)
            {
                Assert.True(c.At.X - c.W / 2 >= -0.5f && c.At.X + c.W / 2 <= Screen.Width + 0.5f, $"frame {frame}: {c.Name} leaves the canvas across");
                Assert.True(c.At.Y - c.H / 2 >= -0.5f && c.At.Y + c.H / 2 <= Screen.Height + 0.5f, $"frame {frame}: {c.Name} leaves the canvas up or down");
            }
        }
    }
}
