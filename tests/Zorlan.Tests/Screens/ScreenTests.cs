/*
 * Drives the game's screens through a GameFixture and checks the texts, badges, phases and stored
 * values that result. A test that needs live buttons calls RunToMenus first, since the screens
 * refuse clicks and calls while the title runs, and one that needs a running game then starts it
 * and waits with RunToPhase. Input goes in as clicks, key presses or the host's held input, and
 * results are read back from Screens, the game state and KeyControls. The tests build their own
 * fixtures, so no state passes between them.
 */
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The HUD, the results texts, the nickname and the keys of the screens.</summary>
public class ScreenTests
{
    /// <summary>
    /// A full minute counts only once it is exceeded: 60 still reads as 0 minutes and 60 seconds,
    /// while 61.25 gives 1 minute and 1.25. For 3725.004 the minutes are 62 (3720 seconds), and the
    /// remaining 5.004 shows as 5, so thousandths are dropped from the text.
    /// </summary>
    [Theory]
    [InlineData(0f, "00', 0''")]
    [InlineData(59.5f, "00', 59.5''")]
    [InlineData(60f, "00', 60''")]
    [InlineData(61.25f, "01', 1.25''")]
    [InlineData(75.5f, "01', 15.5''")]
    [InlineData(3725.004f, "62', 5''")]
    public void Durations_read_as_minutes_and_seconds(float seconds, string expected)
    {
        using var f = new GameFixture();
        Assert.Equal(expected, f.Screens.DurationText(seconds));
    }

    /// <summary>Plays and shows score after score, one screen tick each.</summary>
    private static List<Sprite> Badges(GameFixture f, params int[] scores)
    {
        var shown = new List<Sprite>();
        foreach (int s in scores)
        {
            // The score alone is not enough: the flag tells the screen that there is something to
            // show. The sprite is read after the steps, once the screen has had time to react.
            f.Game.Score = s;
            f.Game.ScoreChanged = true;
            f.Steps(5);
            shown.Add(f.Screens.ScoreBadge.Sprite!);
        }
        return shown;
    }

    [Fact]
    public void The_badge_rises_at_10_and_100_and_each_game_starts_with_the_first()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        var ui = f.Screens;

        // Both edges are tried from each side: 9 and 10 around the first rise, 99 and 100 around
        // the second.
        Assert.Equal(new[] { ui.BadgeBelow10, ui.BadgeFrom10, ui.BadgeFrom10, ui.BadgeFrom100 }, Badges(f, 9, 10, 99, 100));
        // Once risen, a badge never steps back within a game.
        Assert.Equal(new[] { ui.BadgeFrom100 }, Badges(f, 50));

        GameCycleTests.KillPlayer(f);
        f.RunToMenus();
        f.Click(f.Button("Play"));
        // Checked before the Play phase is reached: the reset belongs to the start of the game and
        // does not wait for a first score.
        Assert.Same(ui.BadgeBelow10, ui.ScoreBadge.Sprite);
        f.RunToPhase(GamePhase.Play);
        // A jump from no score straight to 150 lands on the last badge without showing the middle
        // one.
        Assert.Equal(new[] { ui.BadgeFrom100 }, Badges(f, 150));
    }

    [Fact]
    public void A_score_of_zero_shows_but_is_not_reported()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        // Called for its side effect of setting the score and stepping the screen; the returned
        // sprites are not needed.
        Badges(f, 0);
        Assert.Equal("0", f.Screens.ScoreText.Text);
        // The cast reaches the local score book behind the service interface, so the test can see
        // that nothing was reported, whatever the screen shows.
        var book = ((LocalGameServices)f.Runtime.Services.Find<IGameServices>()!).Scores;
        Assert.Empty(book.Top(Zorlan.Game.Startup.GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 10));
    }

    [Fact]
    public void Buttons_are_dead_while_the_title_runs()
    {
        // Without RunToMenus the title is still running. The methods are called directly, so the
        // refusal has to come from them and not from a button that can't be clicked. The phase is
        // Menus during the title too; a start that got through would have changed it.
        using var f = new GameFixture();
        f.Screens.OpenSettings();
        f.Screens.StartPlay();
        Assert.Equal(GamePhase.Menus, f.Game.Phase);
        Assert.False(f.Game.OnSettingsScreen);
    }

    /// <summary>
    /// A null in the second column means that the old nickname stays. ",," ends there as well,
    /// because nothing is left of it once the commas are gone.
    /// </summary>
    [Theory]
    [InlineData("A,B", "AB")]
    [InlineData("", null)]
    [InlineData(",,", null)]
    public void The_nickname_entry_is_taken_at_play_without_commas(string entry, string? stored)
    {
        using var f = new GameFixture();
        // Read before the entry is typed, since this is the name that must survive an empty entry.
        string old = f.Game.Nickname;
        f.RunToMenus();
        f.Screens.NicknameField.Text = entry;

        f.Click(f.Button("Play"));

        // The name lives in three places, the game state, the screens and the settings, and they
        // must agree after Play.
        Assert.Equal(stored ?? old, f.Game.Nickname);
        Assert.Equal(stored ?? old, f.Screens.Nickname);
        Assert.Equal(stored ?? old, f.Settings.Get(GameState.NicknameKey));
    }

    [Fact]
    public void A_nickname_typed_and_confirmed_is_stored_at_once()
    {
        using var home = new TempHome();
        using (var f = new GameFixture(home: home.Path))
        {
            f.RunToMenus();
            var field = f.Screens.NicknameField;
            f.Click(field);
            Assert.True(field.Focused);
            // The field opens with the current nickname in it. Deleting works backwards from the
            // caret, so the caret goes to the end first; 30 deletions are enough to empty the
            // field, and further ones on an empty field do no harm.
            f.Press(k => k.Pressing(GameActions.CaretToEnd));
            for (int i = 0; i < 30; i++) f.Press(k => k.Pressing(GameActions.DeleteBefore));
            f.Press(k => k with { Typed = "Zo,ë" });
            f.Press(k => k.Pressing(GameActions.Accept));
            Assert.False(field.Focused);
            // The Enter that ended the entry does not also start a game.
            Assert.Equal(GamePhase.Menus, f.Game.Phase);
            Assert.Equal("Zoë", f.Game.Nickname);
        }
        // The first fixture is disposed by now, so the name can reach this one only through the
        // files in the shared home folder.
        using var again = new GameFixture(home: home.Path);
        Assert.Equal("Zoë", again.Game.Nickname);
    }

    [Fact]
    public void Enter_plays_from_the_menus_and_Escape_leaves_the_skin_screen()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Skins"));
        f.Steps(2);
        Assert.Equal(GamePhase.Skins, f.Game.Phase);
        Assert.True(f.Screens.SkinScreen.ActiveSelf);

        // Cancel goes back one level, from the skins to the settings, and Accept then starts a
        // game from there.
        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.Equal(GamePhase.MenuButton, f.Game.Phase);
        Assert.True(f.Game.OnSettingsScreen);
        Assert.True(f.Screens.SettingsScreen.ActiveSelf);

        f.Press(k => k.Pressing(GameActions.Accept));
        Assert.Equal(GamePhase.PlayPressed, f.Game.Phase);
    }

    [Fact]
    public void Escape_pauses_a_game_and_Escape_or_Enter_goes_on_at_the_same_speed()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        var keys = f.Scene.Find("Keys")!.GetRequired<KeyControls>();
        // Kept because pausing sets the time scale to 0, and going on must restore the game's own
        // speed and not some fixed value.
        float speed = f.Runtime.Time.TimeScale;

        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.True(keys.Paused);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        Assert.True(keys.Caption.IsActiveAndEnabled);
        Assert.Equal("Paused", keys.Caption.Text);
        long steps = f.Runtime.Time.FixedStepCount;
        // The host keeps making frames while paused, but with a time scale of 0 no fixed step may
        // follow from them.
        for (int i = 0; i < 20; i++) f.Host.Frame();
        Assert.Equal(steps, f.Runtime.Time.FixedStepCount);

        f.Press(k => k.Pressing(GameActions.Accept));
        Assert.False(keys.Paused);
        Assert.Equal(speed, f.Runtime.Time.TimeScale);
        Assert.False(keys.Caption.IsActiveAndEnabled);
        Assert.Equal(GamePhase.Play, f.Game.Phase);
    }

    [Fact]
    public void A_gamepads_start_button_plays_pauses_and_goes_on()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var keys = f.Scene.Find("Keys")!.GetRequired<KeyControls>();

        // The same Start button means play in the menus and pause in a game; Back then closes the
        // pause without leaving the game.
        f.Press(k => k.Pressing(GameActions.Start, InputDevice.Gamepad));
        Assert.Equal(GamePhase.PlayPressed, f.Game.Phase);
        f.RunToPhase(GamePhase.Play);
        f.Press(k => k.Pressing(GameActions.Start, InputDevice.Gamepad));
        Assert.True(keys.Paused);
        f.Press(k => k.Pressing(GameActions.Back, InputDevice.Gamepad));
        Assert.False(keys.Paused);
        Assert.Equal(GamePhase.Play, f.Game.Phase);
    }

    [Fact]
    public void The_joystick_makes_way_for_the_keyboard_and_comes_back_with_the_mouse()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        var stick = f.Scene.Find("Joystick")!;

        // Host input stays held over the following steps until it is changed, unlike a single
        // press.
        f.Host.Input = f.Host.Input.Pushing(GameActions.Steer, new System.Numerics.Vector2(1, 0));
        f.Steps(2);
        Assert.False(stick.ActiveSelf);

        // Steering is let go before the pointer moves; otherwise the held key would still speak
        // for the keyboard when the joystick is due back.
        f.Host.Input = f.Host.Input.Without(GameActions.Steer);
        f.Host.Input.Pointer += new System.Numerics.Vector2(40, 0);
        f.Steps(2);
        Assert.True(stick.ActiveSelf);
    }
}
