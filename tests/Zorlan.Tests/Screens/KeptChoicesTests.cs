/*
 * Checks that menu choices survive a restart. A fixture runs the game on a temporary home folder,
 * a test clicks or prepares the settings file, and where two runs are compared the second fixture
 * gets the same home path, so the file is what carries the choices across. Stored reads that file
 * directly, apart from what the game shows. The per-choice tests take their cases from the lists
 * in KeptChoices, so a choice added there is checked here too.
 */
using System.Text.Json;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The menu choices are kept in the settings file and shown again at the next start.</summary>
public class KeptChoicesTests
{
    /// <summary>
    /// Reads the file afresh on each call, so it shows the disk at that moment. It throws if the
    /// file is missing or is not a flat object of strings.
    /// </summary>
    private static Dictionary<string, string> Stored(TempHome home) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(home.Path, "config", SettingsStore.FileName)))!;

    [Fact]
    public void Choices_made_by_clicks_are_written_at_once_and_shown_the_same_at_the_next_start()
    {
        // Declared outside the inner block, so the folder outlives the first fixture; the second
        // one, declared later, is disposed before it.
        using var home = new TempHome();
        using (var f = new GameFixture(home: home.Path))
        {
            f.RunToMenus();
            f.Click(f.Button("emoji"));
            // Two clicks take the steering from joystick past finger to pointer.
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
            // Numbers and switches are stored as text too: "4" is the emoji theme, and "3" is the
            // skin reached from 0 by three clicks on Next.
            Assert.Equal("4", stored[KeptChoices.FoodTheme.Key]);
            Assert.Equal("pointer", stored[KeptChoices.SteeringMode.Key]);
            Assert.Equal("false", stored[KeptChoices.SoundOn.Key]);
            Assert.Equal("false", stored[KeptChoices.MusicOn.Key]);
            Assert.Equal("3", stored[KeptChoices.Skin.Key]);
            // No click here sets a nickname, yet its key has to be in the file beside the choices.
            Assert.True(stored.ContainsKey(GameState.NicknameKey));
        }

        using var again = new GameFixture(home: home.Path);
        again.RunToMenus();
        var ui = again.Screens;
        Assert.Equal((4, false, true, false, false, 3),
            (again.Game.FoodTheme, again.Game.FingerSteering, again.Game.PointerSteering, again.Game.SoundOn, again.Game.MusicOn, again.Game.Skin));
        Assert.Equal(1f, ui.EmojiButton.Color.A);
        Assert.All(new[] { ui.FruitsButton, ui.CloudyButton, ui.CandyButton, ui.DangerButton }, b => Assert.Equal(Screens.DimmedAlpha, b.Color.A));
        Assert.Equal("Emoji", ui.EmojiLabel.Text);
        Assert.Equal("", ui.FruitsLabel.Text);
        Assert.Same(ui.PointerPicture, ui.SteeringButton.Sprite);
        // A restored steering mode must reach the input as well as the picture, or the held
        // pointer would not boost.
        Assert.Same(GameActions.Boost, again.Runtime.Input.PointerHolds);
        Assert.Equal(Screens.DimmedAlpha, ui.SoundButton.Color.A);
        Assert.Equal(Screens.DimmedAlpha, ui.MusicButton.Color.A);
        again.Click(again.Button("Skins"));
        again.Steps(2);
        // The label counts from one while the state counts from zero, so skin 3 reads as 4.
        Assert.Equal("4 / 16", again.Scene.Find("Skin")!.GetRequired<TextWidget>().Text);
    }

    /// <summary>
    /// Covers numbers out of range (16 is one past the last skin, 15), words, a name in the wrong
    /// case, an empty text, and " 1" and "1e1", which a lenient number parser would accept.
    /// </summary>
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
        // No fixture has run on this home yet, so the test makes the config folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        string text = JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value, [GameState.NicknameKey] = "Zoë" });
        File.WriteAllText(prefs, text);

        using var f = new GameFixture(home: home.Path);
        f.RunToMenus();

        Assert.Equal((3, 0, "joystick", true, true), (f.Game.FoodTheme, f.Game.Skin, f.Game.SteeringMode, f.Game.SoundOn, f.Game.MusicOn));
        // Compares every choice in its text form, including those the tuple above does not name.
        Assert.All(KeptChoices.All, c => Assert.Equal(c.Default, c.Text(f.Game)));
        Assert.Same(f.Screens.JoystickPicture, f.Screens.SteeringButton.Sprite);
        // Falling back to a default must not write that default over the text in the file.
        Assert.Equal(value, Stored(home)[key]);
    }

    /// <summary>
    /// Passes keys rather than the choices themselves, as xUnit can list plain strings as separate
    /// cases; the test looks the choice up again by its key.
    /// </summary>
    public static TheoryData<string> RowKeys() => new(KeptChoices.RowChoices.Select(c => c.Key));

    [Theory]
    [MemberData(nameof(RowKeys))]
    public void Each_switch_of_the_row_stands_in_its_place_and_keeps_what_a_click_makes_of_its_choice(string key)
    {
        var choice = KeptChoices.All.Single(c => c.Key == key);
        using var home = new TempHome();
        string shown;
        using (var f = new GameFixture(home: home.Path))
        {
            f.RunToMenus();
            var button = f.Button(choice.Row!.Name);
            Assert.Same(button, f.Screens.RowSwitches[choice]);
            Assert.Equal(KeptChoices.RowCentre(choice), button.Center);
            f.Click(button);
            // Taken after the click, so the test needs no knowledge of what each switch turns its
            // choice into.
            shown = choice.Text(f.Game);
            // Without a server the live switch keeps nothing: its choice stays the default, as the file has none.
            Assert.Equal(shown, Stored(home).GetValueOrDefault(key, choice.Default));
        }
        using var again = new GameFixture(home: home.Path);
        again.RunToMenus();
        // The live choice has a game state to go to only where there is a server: without one it reads as on.
        if (choice != KeptChoices.LiveOn) Assert.Equal(shown, choice.Text(again.Game));
    }

    [Fact]
    public void Every_kept_choice_takes_its_own_default_and_is_named_in_the_readme_and_the_texts()
    {
        using var f = new GameFixture();
        string readme = File.ReadAllText(Readme());
        // Two choices with one key would overwrite each other in the settings file.
        Assert.Equal(KeptChoices.All.Length, KeptChoices.All.Select(c => c.Key).Distinct().Count());
        foreach (var c in KeptChoices.All)
        {
            Assert.True(c.TryTake(f.Game, c.Default), c.Key);
            Assert.Equal(c.Default, c.Text(f.Game));
            // An unreadable value has to be refused with false; the key passed as the message
            // names the choice that failed.
            Assert.False(c.TryTake(f.Game, "no such value"), c.Key);
            Assert.Contains($"`{c.Key}`", readme);
            Assert.Contains(c.Label, Zorlan.Game.Startup.Texts.Keys);
        }
    }

    private static string Readme()
    {
        // Climbs from the build output folder to the first folder holding both files. Asking for
        // the solution file too keeps a README lower down from being taken for the right one. Past
        // the root, Parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Zorlan.sln")))
                return Path.Combine(dir.FullName, "README.md");
        throw new FileNotFoundException("README.md above the test folder");
    }
}
