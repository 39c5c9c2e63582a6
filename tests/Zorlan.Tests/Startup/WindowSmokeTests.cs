using SkiaSharp;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// Starts the built program in a real window on a virtual X display, photographs the screen once the menus take
/// clicks and checks that the game drew something. Needs xvfb-run and ImageMagick's import.
/// </summary>
[Collection(WindowCollection.Name), Trait("Category", "Program")]
public class WindowSmokeTests
{
    // Runs inside the virtual display, so the capture sees the game's window.
    private const string Script = $$"""
        #!/bin/sh
        {{VirtualDisplay.Driving}}
        play "$2" "$1"
        await "menus take clicks"
        import -window root "$3"
        stop
        """;

    [Fact]
    public void The_game_shows_in_a_window()
    {
        VirtualDisplay.RequireTools("import");
        using var home = new TempHome();
        string log = Path.Combine(home.Path, "game.log");
        string shot = Path.Combine(home.Path, "shot.png");

        string said = VirtualDisplay.Run(home.Path, "1280x720x24", Script, new Dictionary<string, string> { ["ZORLAN_HOME"] = home.Path },
            VirtualDisplay.Program, log, shot);

        string Context() => $"xvfb-run: {said}\ngame: {(File.Exists(log) ? File.ReadAllText(log) : "(no log)")}";
        Assert.True(File.Exists(shot), "no screenshot was taken\n" + Context());

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count >= 50, $"the screen shows only {colours.Count} colours\n" + Context());

        bool centreLit = false;
        int cx = bitmap.Width / 2, cy = bitmap.Height / 2;
        for (int y = cy - 100; y < cy + 100 && !centreLit; y += 2)
            for (int x = cx - 100; x < cx + 100 && !centreLit; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                centreLit = c.Red + c.Green + c.Blue > 30;
            }
        Assert.True(centreLit, "the centre of the screen is black\n" + Context());

        // The sound libraries' own device probing stays off the terminal (this machine may have no sound card).
        string printed = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.False(printed.Contains("ALSA lib") || printed.Contains("AUDIO:"), "the audio library talks\n" + Context());
    }
}
