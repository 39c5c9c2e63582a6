/*
 * Runs the whole game over a temporary home folder to check how menu choices reach the settings
 * file and come back from it. The first test clicks through the menus in one game, reads the file
 * while that game is still open, then starts a second game on the same folder and compares state,
 * pictures and labels. The second writes a file by hand before the game starts, with one
 * unreadable value in it. Both read the JSON through Stored, so the checks see what is on disk and
 * not what the game holds in memory.
 */
using System.Text.Json;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Screens;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Screens;

/// <summary>The menu choices are kept in the settings file and shown again at the next start.</summary>
public class KeptChoicesTests
{
    private static Dictionary<string, string> Stored(TempHome home) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(home.Path, "config", SettingsStore.FileName)))!;

    [Fact]
    public void Choices_made_by_clicks_are_written_at_once_and_shown_the_same_at_the_next_start()
    {
        // Declared before both games, so it is disposed after them: the folder has to outlive the
        // first game for the second to find its settings.
        using var home = new TempHome();
        using (var f = new GameFixture(home: home.Path))
        {
            f.RunToMenus();
            f.Click(f.Button("emoji"));
            // Two clicks take the steering from joystick past finger to pointer, which is the mode
            // expected in the file.
            f.Click(f.Button("hand"));
            f.Click(f.Button("hand"));
            f.Click(f.Button("sound"));
            f.Click(f.Button("music"));
            f.Click(f.Button("Skins"));
            f.Click(f.Button("Next"));
            f.Click(f.Button("Next"));
            f.Click(f.Button("Next"));
            // On disk already, before any orderly end: a window killed now loses nothing.
            var stored = Stored(home);
            Assert.Equal("4", stored[SoundManager.FoodThemeKey]);
            Assert.Equal("pointer", stored[SoundManager.SteeringModeKey]);
            Assert.Equal("false", stored[SoundManager.SoundOnKey]);
            Assert.Equal("false", stored[SoundManager.MusicOnKey]);
            Assert.Equal("3", stored[SoundManager.SkinKey]);
            Assert.True(stored.ContainsKey(SoundManager.NicknameKey));
        }

        using var again = new GameFixture(home: home.Path);
        again.RunToMenus();
        var ui = again.Screens;
        Assert.Equal((4, false, true, false, false, 3),
            (again.Game.intFood, again.Game.isHand, again.Game.isPointer, again.Game.boolSound, again.Game.boolMusic, again.Game.intSnake));
        Assert.Equal(1f, ui.emoji.Color.A);
        Assert.All(new[] { ui.fruits, ui.cloudy, ui.candy, ui.death }, b => Assert.Equal(UI.DimmedAlpha, b.Color.A));
        Assert.Equal("Emoji", ui.txtEmoji.Text);
        Assert.Equal("", ui.txtFruits.Text);
        Assert.Same(ui.pointer, ui.hand.Sprite);
        Assert.Same(GameActions.Boost, again.Runtime.Input.PointerHolds);
        Assert.Equal(UI.DimmedAlpha, ui.sound.Color.A);
        Assert.Equal(UI.DimmedAlpha, ui.music.Color.A);
        again.Click(again.Button("Skins"));
        again.Steps(2);
        // The label counts from one while the stored skin counts from zero, so three presses of
        // Next store 3 and show 4.
        Assert.Equal("4 / 16", again.Scene.Find("Skin")!.GetRequired<TextWidget>().Text);
    }

    [Theory]
    [InlineData("FoodTheme", "7")]
    [InlineData("FoodTheme", "-1")]
    [InlineData("FoodTheme", "two")]
    [InlineData("FoodTheme", " 1")]
    [InlineData("Skin", "16")]
    [InlineData("Skin", "1e1")]
    [InlineData("SteeringMode", "sideways")]
    [InlineData("SteeringMode", "Finger")]
    [InlineData("SoundOn", "maybe")]
    [InlineData("MusicOn", "")]
    public void A_value_that_cannot_be_read_gives_the_choice_it_starts_with_and_stays_as_it_was(string key, string value)
    {
        using var home = new TempHome();
        string prefs = Path.Combine(home.Path, "config", SettingsStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        // Only the bad value and a nickname are written. The other choices are absent, so the
        // check below covers missing keys as well as the unreadable one.
        string text = JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value, [SoundManager.NicknameKey] = "Zoë" });
        File.WriteAllText(prefs, text);

        using var f = new GameFixture(home: home.Path);
        f.RunToMenus();

        Assert.Equal((3, 0, "joystick", true, true), (f.Game.intFood, f.Game.intSnake, f.Game.SteeringMode, f.Game.boolSound, f.Game.boolMusic));
        Assert.Same(f.Screens.joystic, f.Screens.hand.Sprite);
        // Starting up must not write the fallback over the bad value: with "16" stored as the
        // skin, the game runs with 0 and the file still says "16".
        Assert.Equal(value, Stored(home)[key]);
    }
}
