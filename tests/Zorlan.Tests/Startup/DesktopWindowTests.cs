using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Tests.Support;
using Zorlan.Game.Scenes;

namespace Zorlan.Tests.Startup;

/// <summary>The desktop window's size on small screens, and the screenshot key when the data folder cannot be used.</summary>
[Collection(WindowCollection.Name)]
public class DesktopWindowTests
{
    // $1 the program, $2 its log, $3 the work area a window manager would announce ("" for none), $4 a key to press
    // twice, $5 the line the game says for each press: the second shows that the game went on after the first.
    private const string Script = $$"""
        #!/bin/sh
        {{VirtualDisplay.Driving}}
        [ -n "$3" ] && xprop -root -f _NET_WORKAREA 32c -set _NET_WORKAREA "$3"
        play "$2" "$1"
        await "first frame"
        window=$(xdotool search --pid "$game" 2>/dev/null | head -1)
        [ -n "$window" ] && xdotool getwindowgeometry "$window" | sed -n 's/ *Geometry: /size /p'
        if [ -n "$4" ] && [ -n "$window" ]; then
          xdotool key --window "$window" "$4"; await "$5"
          xdotool key --window "$window" "$4"; await "$5"
        fi
        if kill -0 "$game" 2>/dev/null; then echo running; else echo ended; fi
        stop
        """;

    [Theory]
    [InlineData(1920, 1080, 1280, 720)] // never larger than the canvas unless the player asks
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1366, 706, 1248, 702)] // a small laptop less its panel and title bar
    [InlineData(1024, 560, 992, 558)]
    [InlineData(800, 1280, 800, 450)] // a screen on its side
    [InlineData(100, 50, 320, 180)] // the minimum window
    public void The_window_is_the_largest_16_by_9_size_that_fits(int areaW, int areaH, int w, int h)
    {
        Assert.Equal((w, h), DesktopHost.WindowSizeFor(ZorlanGame.Identity.Canvas, areaW, areaH));
    }

    [Fact]
    public void A_capture_into_a_data_folder_that_cannot_be_made_fails_instead_of_throwing()
    {
        using var home = new TempHome();
        string notAFolder = Path.Combine(home.Path, "home-is-a-file");
        File.WriteAllText(notAFolder, "");
        var runtime = new GameRuntime(TestGame.Identity, folders: new DataFolders(Path.Combine(notAFolder, "config"), Path.Combine(notAFolder, "data")));

        var op = runtime.CaptureScreen("shot.png");

        Assert.True(op.IsDone);
        Assert.False(op.Success);
        Assert.Contains("data folder", op.Error);
    }

    [Theory]
    [InlineData("1024x600x24", "0,0,1024,560", "size 992x558")] // a panel takes the bottom 40 pixels
    [InlineData("1024x600x24", "", "size 1024x576")] // no window manager: the monitor is the work area
    public void The_window_opens_within_the_work_area(string screen, string workArea, string size)
    {
        VirtualDisplay.RequireTools("xdotool", "xprop");
        using var home = new TempHome();
        string log = Path.Combine(home.Path, "game.log");

        string said = VirtualDisplay.Run(home.Path, screen, Script, new Dictionary<string, string> { ["ZORLAN_HOME"] = home.Path },
            VirtualDisplay.Program, log, workArea, "", "");

        Assert.Contains(size, said);
        Assert.Contains("running", said);
    }

    [Fact]
    public void The_screenshot_key_with_an_unusable_data_folder_says_so_and_plays_on()
    {
        VirtualDisplay.RequireTools("xdotool");
        using var home = new TempHome();
        string log = Path.Combine(home.Path, "game.log");
        string notAFolder = Path.Combine(home.Path, "home-is-a-file");
        File.WriteAllText(notAFolder, "");

        string said = VirtualDisplay.Run(home.Path, "1280x720x24", Script, new Dictionary<string, string> { ["ZORLAN_HOME"] = notAFolder },
            VirtualDisplay.Program, log, "", "F12", "screenshot failed");

        string game = File.ReadAllText(log);
        Assert.True(said.Contains("running"), $"the game ended\n{game}");
        Assert.Contains("screenshot failed: the data folder", game);
        Assert.DoesNotContain("Unhandled exception", game);
    }
}
