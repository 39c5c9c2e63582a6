using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Screens;

/// <summary>Food themes, skins, steering mode and the sound, music and live switches.</summary>
public class MenuChoiceTests
{
    [Fact]
    public void A_theme_lights_its_button_and_label_and_dims_the_other_four()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        ui.setDeath();
        Assert.Equal(5, f.Game.intFood);
        Assert.Equal("Danger", ui.txtDeath.Text);

        f.Game.isCloudy = false;
        ui.setFruit();

        Assert.Equal(0, f.Game.intFood);
        Assert.True(f.Game.isCloudy);
        Assert.Equal(1f, ui.fruits.Color.A);
        Assert.All(new[] { ui.cloudy, ui.candy, ui.emoji, ui.death }, b => Assert.Equal(Zorlan.Game.Screens.UI.DimmedAlpha, b.Color.A));
        Assert.Equal(new[] { "Fruits", "", "", "", "" }, new[] { ui.txtFruits, ui.txtCloudy, ui.txtCandy, ui.txtEmoji, ui.txtDeath }.Select(t => t.Text));
        Assert.Equal("Eat", f.Sound().OneShots[^1]);
    }

    [Theory]
    [InlineData(0, -1, 15)]
    [InlineData(15, 1, 0)]
    [InlineData(7, 1, 8)]
    public void Skins_cycle_through_sixteen(int from, int step, int to)
    {
        using var f = new GameFixture();
        f.Game.intSnake = from;
        if (step > 0) f.Screens.nextSnake(); else f.Screens.prevSnake();
        Assert.Equal(to, f.Game.intSnake);
        Assert.True(f.Game.isNewColor);
    }

    [Fact]
    public void The_sound_switch_clicks_when_going_off_and_the_music_switch_clicks_only_with_sound_on()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        var heard = f.Sound().OneShots;

        ui.soundSnake();
        Assert.False(f.Game.boolSound);
        Assert.Equal(Zorlan.Game.Screens.UI.DimmedAlpha, ui.sound.Color.A);
        Assert.Single(heard);

        ui.musicSnake();
        Assert.False(f.Game.boolMusic);
        Assert.Equal(Zorlan.Game.Screens.UI.DimmedAlpha, ui.music.Color.A);
        ui.soundSnake();
        Assert.True(f.Game.boolSound);
        Assert.Equal(1f, ui.sound.Color.A);
        Assert.Single(heard);

        ui.musicSnake();
        Assert.True(f.Game.boolMusic);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Live_only_switches_off()
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        ui.liveSnake();
        Assert.False(f.Game.boolLIVE);
        Assert.Equal(Zorlan.Game.Screens.UI.DimmedAlpha, ui.live.Color.A);
        Assert.Equal(new[] { "Play" }, f.Sound().OneShots);
    }

    [Theory]
    [InlineData(0, "joystick")]
    [InlineData(1, "finger")]
    [InlineData(2, "pointer")]
    [InlineData(3, "joystick")]
    public void The_steering_button_goes_joystick_finger_pointer_and_back_with_a_picture_each(int presses, string mode)
    {
        using var f = new GameFixture();
        var ui = f.Screens;
        for (int i = 0; i < presses; i++) ui.setHand();

        Assert.Equal(mode, f.Game.SteeringMode);
        Assert.Equal(mode == "finger", f.Game.isHand);
        Assert.Equal(mode == "pointer", f.Game.isPointer);
        Assert.Same(mode switch { "finger" => ui.finger, "pointer" => ui.pointer, _ => ui.joystic }, ui.hand.Sprite);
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
        Assert.Equal(1, f.Game.intSnake);
        Assert.False(f.Game.isNewColor);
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
        int length = f.Tables.countTail[1];
        Assert.True(length > 1);

        for (int press = 0; press < 5; press++)
        {
            f.Click(skins);
            f.Steps(10);
            Assert.Equal(length, f.Tables.countTail[1]);
            Assert.Equal(length, f.Roster.Body(1).partsList.Count);
        }
    }
}
