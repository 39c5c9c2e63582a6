/*
 * Checks what each menu choice does to the game state, to the look of its button and to the sounds
 * played. Most tests call the methods of the screens object directly on a new fixture, so the
 * effect of a single call can be seen without a click. The two tests of the skin preview run to
 * the menus and click real buttons instead, then step some frames, because the preview catches up
 * with the choice as frames pass.
 */
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>Food themes, skins, steering mode and the sound, music and live switches.</summary>
public class MenuChoiceTests
{
    [Fact]
    public void A_theme_lights_its_button_and_label_and_dims_the_other_four()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        // Lights another button first, so that choosing fruits has something to dim.
        ui.ChooseDanger();
        Assert.Equal(5, f.Game.FoodTheme);
        Assert.Equal("Danger", ui.DangerLabel.Text);

        // Lowered by hand, or a flag left over from the first choice would satisfy the check
        // below.
        f.Game.FoodThemeChanged = false;
        ui.ChooseFruits();

        Assert.Equal(0, f.Game.FoodTheme);
        Assert.True(f.Game.FoodThemeChanged);
        Assert.Equal(1f, ui.FruitsButton.Color.A);
        Assert.All(new[] { ui.CloudyButton, ui.CandyButton, ui.EmojiButton, ui.DangerButton }, b => Assert.Equal(Zorlan.Game.UI.Screens.DimmedAlpha, b.Color.A));
        Assert.Equal(new[] { "Fruits", "", "", "", "" }, new[] { ui.FruitsLabel, ui.CloudyLabel, ui.CandyLabel, ui.EmojiLabel, ui.DangerLabel }.Select(t => t.Text));
        // Looks only at the last sound, as the first choice may have left one of its own.
        Assert.Equal("Eat", f.Sound().OneShots[^1]);
    }

    /// <summary>
    /// Covers both wraps, 0 back to 15 and 15 on to 0, and one plain step. Only the sign of step
    /// matters to the test.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 15)]
    [InlineData(15, 1, 0)]
    [InlineData(7, 1, 8)]
    public void Skins_cycle_through_sixteen(int from, int step, int to)
    {
        using var f = new GameFixture();
        f.Game.Skin = from;
        if (step > 0) f.Screens.NextSkin(); else f.Screens.PreviousSkin();
        Assert.Equal(to, f.Game.Skin);
        Assert.True(f.Game.SkinChanged);
    }

    [Fact]
    public void The_sound_switch_clicks_when_going_off_and_the_music_switch_clicks_only_with_sound_on()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        // The same list is read throughout, so its count grows as the switches below play sounds.
        var heard = f.Sound().OneShots;

        ui.ToggleSound();
        Assert.False(f.Game.SoundOn);
        Assert.Equal(Zorlan.Game.UI.Screens.DimmedAlpha, ui.SoundButton.Color.A);
        Assert.Single(heard);

        ui.ToggleMusic();
        Assert.False(f.Game.MusicOn);
        Assert.Equal(Zorlan.Game.UI.Screens.DimmedAlpha, ui.MusicButton.Color.A);
        ui.ToggleSound();
        Assert.True(f.Game.SoundOn);
        Assert.Equal(1f, ui.SoundButton.Color.A);
        // Still one: neither the music switch with the sound off nor the sound coming back on has
        // added any.
        Assert.Single(heard);

        ui.ToggleMusic();
        Assert.True(f.Game.MusicOn);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Live_only_switches_off()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        ui.LiveOff();
        Assert.False(f.Game.LiveOn);
        Assert.Equal(Zorlan.Game.UI.Screens.DimmedAlpha, ui.LiveButton.Color.A);
        // Compares the whole list, so a second sound would fail the test too.
        Assert.Equal(new[] { "Play" }, f.Sound().OneShots);
    }

    /// <summary>
    /// Three presses come back to the joystick, which also shows that leaving pointer mode takes
    /// the boost off the pointer.
    /// </summary>
    [Theory]
    [InlineData(0, "joystick")]
    [InlineData(1, "finger")]
    [InlineData(2, "pointer")]
    [InlineData(3, "joystick")]
    public void The_steering_button_goes_joystick_finger_pointer_and_back_with_a_picture_each(int presses, string mode)
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        for (int i = 0; i < presses; i++) ui.NextSteeringMode();

        Assert.Equal(mode, f.Game.SteeringMode);
        Assert.Equal(mode == "finger", f.Game.FingerSteering);
        Assert.Equal(mode == "pointer", f.Game.PointerSteering);
        Assert.Same(mode switch { "finger" => ui.FingerPicture, "pointer" => ui.PointerPicture, _ => ui.JoystickPicture }, ui.SteeringButton.Sprite);
        // Both sides are booleans, so this also fails if the pointer still holds boost in one of
        // the other modes.
        Assert.Equal(mode == "pointer", f.Runtime.Input.PointerHolds == GameActions.Boost);
        Assert.Empty(f.Sound().OneShots);
    }

    [Fact]
    public void The_preview_snake_follows_the_skin_arrows()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        f.Click(f.Button("Skins"));
        f.Click(f.Button("Next"));
        f.Steps(2);
        Assert.Equal(1, f.Game.Skin);
        // The click raised the flag and the two steps used it up; left raised, it would mean the
        // preview had not taken the new skin.
        Assert.False(f.Game.SkinChanged);
        Assert.Equal("2 / 16", f.Scene.Find("Skin")!.GetRequired<TextWidget>().Text);
    }

    [Fact]
    public void The_skins_button_pressed_again_keeps_the_preview_at_its_one_length()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var skins = f.Button("Skins");
        f.Click(skins);
        f.Steps(10);
        int length = f.State.PointCount[1];
        // A length above one shows the preview has grown, so the comparisons below do not hold
        // merely because it is empty.
        Assert.True(length > 1);

        for (int press = 0; press < 5; press++)
        {
            f.Click(skins);
            f.Steps(10);
            // The point count in the state and the parts of the body must both stay put, as either
            // could grow without the other.
            Assert.Equal(length, f.State.PointCount[1]);
            Assert.Equal(length, f.Roster.Body(1).Parts.Count);
        }
    }
}
