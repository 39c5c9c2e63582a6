/*
 * Checks the ways out of a game and out of the program, which KeyControls offers as a pause card
 * during play and a quit card in the menus. The tests bring up a card with Cancel, Start or Back,
 * answer it by key, pad or pointer, and then read the card's flags, the game phase and
 * QuitRequested. Quitting shows only as that request on the runtime, so the test process itself
 * goes on. While a card is open, input must reach the card and not the screen or game under it.
 */
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The pause card in a game and the quit card in the menus, by key, by pad and by pointer.</summary>
public class WayOutTests
{
    /// <summary>
    /// Throws if the scene has no such object or component, so a test fails here and not later on a
    /// null.
    /// </summary>
    private static KeyControls Keys(GameFixture f) => f.Scene.Find("Keys")!.GetRequired<KeyControls>();

    [Theory]
    [InlineData("pointer")]
    [InlineData("M")]
    [InlineData("d-pad")]
    public void Menus_on_the_pause_card_ends_the_game_as_a_death_with_its_score_kept(string how)
    {
        using var f = new GameFixture();
        f.PlayFromMenus();
        // The score is set while the game runs and stepped in before the pause, so that there is
        // something to keep when the game is given up.
        f.Game.Score = 17;
        f.Game.ScoreChanged = true;
        f.Steps(10);
        var keys = Keys(f);
        if (how == "d-pad") f.Press(k => k.Pressing(GameActions.Start, InputDevice.Gamepad));
        else f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.True(keys.Paused);
        Assert.True(keys.MenusButton.IsActiveAndEnabled);

        switch (how)
        {
            case "pointer": f.Click(keys.MenusButton); break;
            case "M": f.Press(k => k.Pressing(GameActions.ToMenus)); break;
            default:
                // Opened from the pad, the card shows the focus on its first button; down moves it, south presses it.
                f.Host.Frame();
                Assert.Same(keys.ResumeButton, keys.Focus!.Focused);
                f.Press(k => k.Pressing(GameActions.MenuDown, InputDevice.Gamepad));
                Assert.Same(keys.MenusButton, keys.Focus!.Focused);
                f.Press(k => k.Pressing(GameActions.Confirm, InputDevice.Gamepad));
                break;
        }

        // The pause has to end first: with time standing still, the game could never run on to its
        // GameOver phase.
        Assert.False(keys.Paused);
        f.RunToPhase(GamePhase.GameOver);
        Assert.Equal("17", f.Screens.ScoreValue.Text);
        f.RunToMenus();
        // The score store answers off the main thread, so its answers are taken in before the
        // board is read.
        f.TakeAnswers();
        var book = ((LocalGameServices)f.Runtime.Services.Find<IGameServices>()!).Scores;
        Assert.Equal(17, book.Top(GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 1).Single().Value);
        // Going to the menus ends the game, not the program.
        Assert.False(f.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("Q")]
    public void Quit_on_the_pause_card_asks_the_host_to_end(string how)
    {
        using var f = new GameFixture();
        f.PlayFromMenus();
        var keys = Keys(f);
        f.Press(k => k.Pressing(GameActions.Cancel));
        if (how == "pointer") f.Click(keys.QuitButton);
        else f.Press(k => k.Pressing(GameActions.QuitGame));
        Assert.True(f.Runtime.QuitRequested);
    }

    [Fact]
    public void The_pause_card_takes_every_click_outside_its_buttons()
    {
        using var f = new GameFixture();
        f.PlayFromMenus();
        var keys = Keys(f);
        f.Press(k => k.Pressing(GameActions.Cancel));
        // The joystick lies under the card, and the click is aimed at its place on screen. If the
        // card let the click through, the joystick would start dragging; if the card treated it as
        // an answer, the pause would end.
        var joystick = f.Scene.Widgets.OfType<JoystickWidget>().Single(j => j.IsActiveAndEnabled);
        f.Click(joystick);
        Assert.False(joystick.Dragging);
        Assert.True(keys.Paused);
        // The same kind of click on a button of the card does work, so the card blocks what is
        // below it and not the pointer as such.
        f.Click(keys.ResumeButton);
        Assert.False(keys.Paused);
        Assert.Equal(GamePhase.Play, f.Game.Phase);
    }

    [Fact]
    public void Escape_in_the_menus_asks_to_quit_and_the_card_answers_keys_pad_and_pointer()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var keys = Keys(f);

        // From the skins, Escape goes back to the settings first.
        f.Click(f.Button("Skins"));
        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.False(keys.AskingToQuit);
        Assert.True(f.Screens.SettingsScreen.ActiveSelf);

        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.True(keys.AskingToQuit);
        Assert.Equal("Quit the game?", keys.QuitCard.GetComponentsInChildren<TextWidget>().First(t => t.GameObject.Name == "Question").Text);
        // Nothing under the card is pressed, not even by Enter.
        f.Click(f.Button("Play"));
        f.Press(k => k.Pressing(GameActions.Back, InputDevice.Gamepad));
        Assert.False(keys.AskingToQuit);
        Assert.NotEqual(GamePhase.PlayPressed, f.Game.Phase);

        // Two more ways to say no: the card's own button, and a second Cancel on the open card.
        // Neither may leave a quit request behind.
        f.Press(k => k.Pressing(GameActions.Cancel));
        f.Click(keys.QuitNoButton);
        Assert.False(keys.AskingToQuit);
        f.Press(k => k.Pressing(GameActions.Cancel));
        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.False(keys.AskingToQuit);
        Assert.False(f.Runtime.QuitRequested);

        // Back opens the card when none is open, just as it closed it above. Confirm must then
        // answer the card; if it went to the menus below, a game would start instead.
        f.Press(k => k.Pressing(GameActions.Back, InputDevice.Gamepad));
        f.Press(k => k.Pressing(GameActions.Confirm, InputDevice.Gamepad));
        Assert.True(f.Runtime.QuitRequested);
        Assert.NotEqual(GamePhase.PlayPressed, f.Game.Phase);
    }

    [Fact]
    public void During_the_title_and_the_game_over_animation_Escape_asks_nothing()
    {
        // Before RunToMenus the title is still running, so the first Cancel falls into it.
        using var f = new GameFixture();
        var keys = Keys(f);
        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.False(keys.AskingToQuit);
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        GameCycleTests.KillPlayer(f);
        f.RunToPhase(GamePhase.GameOver);
        // The game has ended but the menus are not back yet, so neither card has a place: there is
        // nothing to pause and no menu to leave.
        f.Press(k => k.Pressing(GameActions.Cancel));
        Assert.False(keys.AskingToQuit);
        Assert.False(keys.Paused);
    }
}
