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
        start() {
            dotnet "$1" >"$2/$3.log" 2>&1 &
            game=$!
            for i in $(seq 60); do grep -q "first frame" "$2/$3.log" 2>/dev/null && break; sleep 0.5; done
            sleep 7
        }
        ended() {
            for i in $(seq 20); do kill -0 "$game" 2>/dev/null || break; sleep 0.5; done
            if kill -0 "$game" 2>/dev/null; then echo "$1: still running"; kill -9 "$game"; fi
            wait "$game"; echo "$1: exit $?"
        }
        start "$1" "$2" first
        xdotool mousemove {{(int)FieldAt.X}} {{(int)FieldAt.Y}} click 1
        sleep 0.5
        xdotool key --delay 1 BackSpace q
        sleep 0.3
        xdotool key Return
        sleep 0.5
        xdotool windowclose "$(xdotool search --pid "$game" | head -1)"
        ended first
        start "$1" "$2" second
        xdotool key Escape
        sleep 0.5
        xdotool key Return
        ended second
        """;

    [Fact]
    public void A_destroyed_window_ends_the_game_as_a_close_and_the_quit_card_ends_it_by_keys()
    {
        VirtualDisplay.RequireTools("xdotool");
        using var home = new TempHome();
        string prefs = Path.Combine(home.Path, "config", SettingsStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, $$"""{ "{{GameState.NicknameKey}}": "Zed Tester" }""");

        string said = VirtualDisplay.Run(home.Path, "1280x720x24", Script, new Dictionary<string, string> { ["ZORLAN_HOME"] = home.Path, ["ZORLAN_REPORT_FIRST_FRAME"] = "1" },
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
