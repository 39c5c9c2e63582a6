using System.Text.Json;
using Zorlan.Engine;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// The real window, ended the ways a player and the system end it: the quit card's keys, and the window destroyed
/// from outside; the nickname typed fast on the way. Needs xvfb-run and xdotool.
/// </summary>
[Collection(WindowCollection.Name)]
public class WayOutWindowTests
{
    private static readonly System.Numerics.Vector2 FieldAt = new(1060, 62);

    // $1 the program, $2 the folder for the logs. The first start edits the nickname with a Backspace and a letter
    // a millisecond apart, then its window is destroyed; the second quits by Escape and Enter on the settings screen.
    private static readonly string Script = $$"""
        #!/bin/sh
        {{VirtualDisplay.Driving}}
        play "$2/first.log" "$1"
        await "menus take clicks"
        xdotool mousemove {{(int)FieldAt.X}} {{(int)FieldAt.Y}} click 1
        await "typing"
        xdotool key --delay 1 BackSpace q
        xdotool key Return
        await "done typing"; await "settings saved"
        xdotool windowclose "$(xdotool search --pid "$game" | head -1)"
        finish
        echo "first: exit $status"

        play "$2/second.log" "$1"
        await "menus take clicks"
        xdotool key Escape
        await "button QuitYes"; await "menus take clicks"
        xdotool key Return
        finish
        echo "second: exit $status"
        """;

    [Fact, Trait("Category", "Program")]
    public void A_destroyed_window_ends_the_game_as_a_close_and_the_quit_card_ends_it_by_keys()
    {
        VirtualDisplay.RequireTools("xdotool");
        using var home = new TempHome();
        string prefs = Path.Combine(home.Path, "config", SettingsStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, $$"""{ "{{GameState.NicknameKey}}": "Zed Tester" }""");

        string said = VirtualDisplay.Run(home.Path, "1280x720x24", Script, new Dictionary<string, string> { ["ZORLAN_HOME"] = home.Path },
            VirtualDisplay.Program, home.Path);

        string Read(string name) => File.Exists(Path.Combine(home.Path, name)) ? File.ReadAllText(Path.Combine(home.Path, name)) : "(none)";
        string context = $"script: {said}\nfirst: {Read("first.log")}\nsecond: {Read("second.log")}";
        Assert.True(said.Contains("first: exit 0"), "the destroyed window was not a close\n" + context);
        Assert.Contains("destroyed from outside", Read("first.log"));
        Assert.DoesNotContain("X Error", Read("first.log"));
        // The letter typed a millisecond after the Backspace came after it, and the name was kept on the way out.
        using var kept = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal("Zed Testeq", kept.RootElement.GetProperty(GameState.NicknameKey).GetString());
        Assert.True(said.Contains("second: exit 0"), "Escape and Enter did not quit\n" + context);
    }
}
