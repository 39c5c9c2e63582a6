/*
 * Drives the menus by mouse, keyboard and gamepad and checks when a press counts. The game phase
 * is the main witness: it leaves Menus for PlayPressed once play is taken, and reaches Play later.
 * A play chosen during the title is remembered until the menus are live, while presses during the
 * game over animation are dropped for good. A focus set by the arrows or the D-pad takes Enter for
 * itself until the pointer moves. InstantClick writes the host's input directly, where the other
 * presses go through the fixture.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The menus as a desktop player uses them: instant clicks, an early play, the arrows, the D-pad and a focus.</summary>
public class MenuControlsTests
{
    /// <summary>An instant click: pressed and let go between two frames, as a tool or a touchpad tap sends it.</summary>
    private static void InstantClick(GameFixture f, Widget w, int clicks = 1)
    {
        // Press and release are counts within one frame, so code that watched only for a held
        // button would miss the click.
        f.Host.Input = new InputFrame { Pointer = w.Center, PointerPresses = clicks, PointerReleases = clicks, PointerInWindow = true };
        f.Host.Frame();
        // Clears the counts, or the next frame would click again; the pointer stays on the widget.
        f.Host.Input = new InputFrame { Pointer = w.Center, PointerInWindow = true };
    }

    /// <summary>
    /// Two clicks inside one frame must both count, taking the skin from 0 to 2 rather than to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Instant_clicks_each_press_a_button(int clicks, int skins)
    {
        using var f = new GameFixture();
        f.RunToMenus();
        InstantClick(f, f.Button("Skins"));
        f.Steps(2);
        Assert.Equal(GamePhase.Skins, f.Game.Phase);

        InstantClick(f, f.Button("Next"), clicks);

        Assert.Equal(skins, f.Game.Skin);
        InstantClick(f, f.Button("Play"));
        Assert.Equal(GamePhase.PlayPressed, f.Game.Phase);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("enter")]
    [InlineData("start")]
    public void Play_chosen_while_the_title_runs_is_drawn_inactive_and_acted_on_once_it_is_live(string how)
    {
        using var f = new GameFixture();
        var play = f.Button("Play");
        // Halfway through the title, with the bars open and the play button on show.
        Assert.True(f.Host.RunWhile(() => play.Rect.H < 80, 2000));
        // The button is already visible here but not live, which is the state this test is about.
        Assert.False(f.Screens.MenusAcceptButtons);
        Assert.False(play.Interactable);

        switch (how)
        {
            case "click": InstantClick(f, play); break;
            case "enter": f.Press(k => k.Pressing(GameActions.Accept)); break;
            default: f.Press(k => k.Pressing(GameActions.Start, InputDevice.Gamepad)); break;
        }
        // The press has been sent, but nothing may happen before the menus accept buttons.
        Assert.Equal(GamePhase.Menus, f.Game.Phase);

        // Only frames pass from here and nothing is pressed again, so it is the remembered press
        // that moves the phase on.
        Assert.True(f.Host.RunWhile(() => f.Game.Phase == GamePhase.Menus, 2000), "the early play was lost");
        Assert.Equal(GamePhase.PlayPressed, f.Game.Phase);
        Assert.True(play.Interactable);
        f.RunToPhase(GamePhase.Play);
    }

    [Theory]
    [InlineData("click Play")]
    [InlineData("enter")]
    [InlineData("start")]
    [InlineData("click Rank")]
    [InlineData("click Share")]
    [InlineData("click Skins")]
    public void Presses_during_the_game_over_animation_do_nothing_then_or_later(string how)
    {
        using var f = new GameFixture();
        f.PlayFromMenus();
        GameCycleTests.KillPlayer(f);
        f.RunToPhase(GamePhase.GameOver);
        // Stops in the first ticks of the game over screen, while its animation still runs.
        Assert.True(f.Host.RunWhile(() => f.Screens.Tick < 5, 2000));
        var panel = f.Scene.Find("LeaderboardPanel")!.GetRequired<LeaderboardPanel>();

        Assert.All(new[] { "Play", "Rank", "Share", "Skins", "Settings" }, name => Assert.False(f.Button(name).Interactable));
        // Skips the six characters of "click " to leave the name of the button.
        if (how.StartsWith("click ", StringComparison.Ordinal)) InstantClick(f, f.Button(how[6..]));
        else if (how == "enter") f.Press(k => k.Pressing(GameActions.Accept));
        else f.Press(k => k.Pressing(GameActions.Start, InputDevice.Gamepad));
        Assert.Equal(GamePhase.GameOver, f.Game.Phase);
        Assert.False(panel.IsShown);

        f.RunToMenus();
        // Sixty more frames with live menus give a wrongly remembered press time to act.
        for (int i = 0; i < 60; i++) f.Host.Frame();
        // The different buttons would leave different traces, so the checks cover the phase, the
        // leaderboard panel, the screen shown and the last thing shared.
        Assert.Equal(GamePhase.Menus, f.Game.Phase);
        Assert.False(panel.IsShown);
        Assert.True(f.Screens.SettingsScreen.ActiveSelf);
        Assert.Null(((Zorlan.Game.Services.DesktopShareSheet)f.Runtime.Services.Find<Zorlan.Game.Services.IShareSheet>()!).Last);
        Assert.All(new[] { "Play", "Rank", "Share", "Skins", "Settings" }, name => Assert.True(f.Button(name).Interactable));
    }

    [Fact]
    public void A_play_chosen_early_is_forgotten_when_the_button_goes()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        var play = f.Button("Play");
        play.RememberedClick = true; // as if a click had come while it showed inactive
        f.Host.Frame();
        // One frame must drop the click, or it could start a game when the button comes back.
        Assert.False(play.RememberedClick);
    }

    /// <summary>
    /// Skins wrap at both ends: from 0, one right and then nothing moves to 1, while two lefts go
    /// past 0 to 14. The arrow branch sends one left whatever the count, so an arrow case can ask
    /// for one at most.
    /// </summary>
    [Theory]
    [InlineData("arrows", 3, 1, 2)]
    [InlineData("arrows", 0, 1, 15)]
    [InlineData("d-pad", 0, 2, 14)]
    [InlineData("d-pad", 2, 0, 2)]
    public void Left_and_right_change_the_skin_on_the_skin_screen(string device, int rights, int lefts, int skin)
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Skins"));
        for (int i = 0; i < rights; i++)
            f.Press(k => device == "arrows" ? k.Pressing(GameActions.MenuRight) : k.Pressing(GameActions.MenuRight, InputDevice.Gamepad));
        // The D-pad's presses between two frames count one by one.
        if (lefts > 0) f.Press(k => device == "arrows" ? k.Pressing(GameActions.MenuLeft) : k.Pressing(GameActions.MenuLeft, InputDevice.Gamepad, lefts));
        Assert.Equal(skin, f.Game.Skin);
    }

    [Fact]
    public void The_d_pad_moves_a_drawn_focus_and_the_south_button_presses_it()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var focus = f.Scene.Find("Focus")!.GetRequired<MenuFocus>();
        var ring = f.Scene.Find("FocusRing")!;
        // There is no focus and no ring until a direction is pressed.
        Assert.Null(focus.Focused);
        Assert.False(ring.ActiveSelf);

        f.Press(k => k.Pressing(GameActions.MenuUp, InputDevice.Gamepad));
        Assert.Same(f.Button("Play"), focus.Focused);
        Assert.True(ring.ActiveSelf);
        Assert.Equal(f.Button("Play").Center, ring.Transform.Position.XY());

        // Up from play: one of the two switches straight above it; then across to the other.
        f.Press(k => k.Pressing(GameActions.MenuUp, InputDevice.Gamepad));
        var first = focus.Focused!;
        Assert.Contains(first.GameObject.Name, new[] { "sound", "music" });
        // Either switch may be the one reached, so the rest of the test works from whichever it
        // was.
        bool atSound = first.GameObject.Name == "sound";
        f.Press(k => atSound ? k.Pressing(GameActions.MenuRight, InputDevice.Gamepad) : k.Pressing(GameActions.MenuLeft, InputDevice.Gamepad));
        Assert.Same(f.Button(atSound ? "music" : "sound"), focus.Focused);
        Assert.Equal(focus.Focused!.Center, ring.Transform.Position.XY());

        // Reads the choice of the switch the focus moved to, which is the other one: music if the
        // focus came from sound.
        bool Switch() => atSound ? f.Game.MusicOn : f.Game.SoundOn;
        f.Press(k => k.Pressing(GameActions.Confirm, InputDevice.Gamepad));
        Assert.False(Switch());
        f.Press(k => k.Pressing(GameActions.Accept)); // Enter presses the focus too, not play
        Assert.True(Switch());
        // Still in the menus, so Enter went to the focused switch and did not also start the game.
        Assert.Equal(GamePhase.Menus, f.Game.Phase);

        // Moving the pointer gives the menus back to the mouse: the focus goes, and the next Enter
        // means play again.
        f.Host.Input = f.Host.Input with { Pointer = f.Host.Input.Pointer + new Vector2(50, 0) };
        f.Host.Frame();
        Assert.Null(focus.Focused);
        Assert.False(ring.ActiveSelf);
        f.Press(k => k.Pressing(GameActions.Accept));
        Assert.Equal(GamePhase.PlayPressed, f.Game.Phase);
    }

    [Fact]
    public void The_keyboard_moves_the_focus_too_and_Space_presses_it()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var focus = f.Scene.Find("Focus")!.GetRequired<MenuFocus>();
        // The first press only puts the focus on play, the second reaches the switches and the
        // third a food theme.
        f.Press(k => k.Pressing(GameActions.MenuUp));
        f.Press(k => k.Pressing(GameActions.MenuUp));
        f.Press(k => k.Pressing(GameActions.MenuUp));
        Assert.Contains(focus.Focused!.GameObject.Name, new[] { "candy", "emoji", "cloudy" });
        var theme = focus.Focused!;

        f.Press(k => k.Pressing(GameActions.Confirm));

        Assert.Equal(1f, theme.Color.A);
        // 3 is the theme a new game starts with, so another value shows that Space really chose
        // one.
        Assert.NotEqual(3, f.Game.FoodTheme);
    }
}
