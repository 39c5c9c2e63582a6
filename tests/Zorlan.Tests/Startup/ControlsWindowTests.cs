using SkiaSharp;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// The real window driven as a player would, with instant clicks (pressed and let go between two frames): the
/// choices made by clicks are on screen again after the window was closed and the game started anew. Needs xvfb-run,
/// ImageMagick's import and xdotool.
/// </summary>
[Collection(WindowCollection.Name)]
public class ControlsWindowTests
{
    // $1 the program, $2 the folder for logs and pictures, $3 how the first window is closed: "term" or "close",
    // $4 the close button's stand-in. Both starts share one display and one ZORLAN_HOME. Each click waits for what it
    // does: a choice for its save, a screen for its buttons.
    private const string Script = $$"""
        #!/bin/sh
        {{VirtualDisplay.Driving}}
        play "$2/first.log" "$1"
        await "menus take clicks"
        click fruits; await "settings saved"
        click sound; await "settings saved"
        click Skins; await "button Next"; await "menus take clicks"
        click Next; await "settings saved"
        click Next; await "settings saved"
        import -window root "$2/first-skins.png"
        click Settings; await "button fruits"; await "menus take clicks"
        import -window root "$2/first-settings.png"
        if [ "$3" = term ]; then kill -TERM "$game"; else dotnet "$4" "$game"; echo "close: $?"; fi
        finish
        if [ "$status" = 137 ]; then echo "first: still running"; else echo "first: ended"; fi

        play "$2/second.log" "$1"
        await "menus take clicks"
        import -window root "$2/second-settings.png"
        click Skins; await "button Next"; await "menus take clicks"
        import -window root "$2/second-skins.png"
        click Play; await "game started"
        import -window root "$2/second-playing.png"
        stop
        """;

    [Theory, Trait("Category", "Program")]
    [InlineData("term")]
    [InlineData("close")]
    public void Choices_clicked_in_the_window_are_shown_the_same_after_it_is_closed_and_an_instant_click_plays(string closing)
    {
        VirtualDisplay.RequireTools("import", "xdotool");
        using var home = new TempHome();
        string closer = Path.Combine(AppContext.BaseDirectory, "Zorlan.WindowClose.dll");

        string said = VirtualDisplay.Run(home.Path, "1280x720x24", Script, new Dictionary<string, string> { ["ZORLAN_HOME"] = home.Path },
            VirtualDisplay.Program, home.Path, closing, closer);

        string Context() => $"script: {said}\nfirst: {Read("first.log")}\nsecond: {Read("second.log")}";
        string Read(string name) => File.Exists(Path.Combine(home.Path, name)) ? File.ReadAllText(Path.Combine(home.Path, name)) : "(none)";
        Assert.True(said.Contains("first: ended"), "the first window did not close\n" + Context());
        if (closing == "close") Assert.Contains("close: 0", said);

        string prefs = File.ReadAllText(Path.Combine(home.Path, "config", SettingsStore.FileName));
        Assert.Contains("\"FoodTheme\": \"0\"", prefs);
        Assert.Contains("\"SoundOn\": \"false\"", prefs);
        Assert.Contains("\"Skin\": \"2\"", prefs);

        using var firstSettings = Picture(home, "first-settings.png", Context);
        using var secondSettings = Picture(home, "second-settings.png", Context);
        using var firstSkins = Picture(home, "first-skins.png", Context);
        using var secondSkins = Picture(home, "second-skins.png", Context);
        using var playing = Picture(home, "second-playing.png", Context);

        // The chosen theme is lit and the others dimmed; the sound switch is dimmed, the music switch is not.
        Assert.True(Contrast(secondSettings, 300, 260, 80, 80) > 1.8 * Contrast(secondSettings, 450, 260, 80, 80), "the fruits theme is not lit\n" + Context());
        Assert.True(Contrast(secondSettings, 675, 435, 60, 60) > 1.8 * Contrast(secondSettings, 545, 435, 60, 60), "the sound switch is not dimmed\n" + Context());
        // Each theme button, the labels under them and each switch look as they were left (through the card the
        // ground shows, which moves between the two pictures, so each is compared on its own).
        for (int i = 0; i < 5; i++)
            Assert.True(Difference(firstSettings, secondSettings, 305 + 150 * i, 265, 70, 70) < 8, $"theme {i} differs from the first start\n" + Context());
        Assert.True(Difference(firstSettings, secondSettings, 290, 360, 700, 30) < 8, "the theme labels differ from the first start\n" + Context());
        for (int i = 0; i < 4; i++)
            Assert.True(Difference(firstSettings, secondSettings, 415 + 130 * i, 435, 60, 60) < 8, $"switch {i} differs from the first start\n" + Context());
        Assert.True(SameText(firstSkins, secondSkins, 540, 520, 200, 40) > 0.8, "the skin caption differs from the first start\n" + Context());

        // An instant click on play started a game: the bottom bar with its green button has gone.
        Assert.True(Green(secondSettings, 500, 615, 280, 80) > 0.5, "the play button was not on show\n" + Context());
        Assert.True(Green(playing, 500, 615, 280, 80) < 0.05, "the instant click on play did not start a game\n" + Context());
    }

    // $1 the program, $2 the folder for the log and pictures. Each key is pressed and let go at once, within a frame.
    private const string KeyScript = $$"""
        #!/bin/sh
        {{VirtualDisplay.Driving}}
        play "$2/keys.log" "$1"
        await "menus take clicks"
        import -window root "$2/keys-menus.png"
        xdotool key Return; await "game started"
        import -window root "$2/keys-playing.png"
        xdotool key Escape; await "paused"
        import -window root "$2/keys-paused.png"
        xdotool key Escape; await "going on"
        import -window root "$2/keys-resumed.png"
        stop
        """;

    [Fact]
    public void Instant_key_presses_in_the_window_play_pause_and_go_on()
    {
        VirtualDisplay.RequireTools("import", "xdotool");
        using var home = new TempHome();

        string said = VirtualDisplay.Run(home.Path, "1280x720x24", KeyScript, new Dictionary<string, string> { ["ZORLAN_HOME"] = home.Path },
            VirtualDisplay.Program, home.Path);

        string Context() => $"script: {said}\nlog: {(File.Exists(Path.Combine(home.Path, "keys.log")) ? File.ReadAllText(Path.Combine(home.Path, "keys.log")) : "(none)")}";
        using var menus = Picture(home, "keys-menus.png", Context);
        using var playing = Picture(home, "keys-playing.png", Context);
        using var paused = Picture(home, "keys-paused.png", Context);
        using var resumed = Picture(home, "keys-resumed.png", Context);
        // Beside the pause card, above the joystick: the arena, dimmed or not.
        static double Light(SKBitmap b) => Over(b, 20, 150, 330, 280, c => (c.Red + c.Green + c.Blue) / 3.0);

        Assert.True(Green(menus, 500, 615, 280, 80) > 0.5, "the play button was not on show\n" + Context());
        Assert.True(Green(playing, 500, 615, 280, 80) < 0.05, "Enter did not start a game\n" + Context());
        // The pause dims the arena around its card; going on takes the dim away.
        Assert.True(Light(paused) < 0.8 * Light(playing), "Escape did not pause\n" + Context());
        Assert.True(Light(resumed) * 0.8 > Light(paused), "Escape again did not go on\n" + Context());
    }

    private static SKBitmap Picture(TempHome home, string name, Func<string> context)
    {
        string path = Path.Combine(home.Path, name);
        Assert.True(File.Exists(path), $"no picture {name}\n{context()}");
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException($"{name} is not a picture");
    }

    /// <summary>How much the brightness varies over the area: a lit icon stands out, a dimmed one fades into the card.</summary>
    private static double Contrast(SKBitmap b, int x, int y, int w, int h)
    {
        static double Light(SKColor c) => (c.Red + c.Green + c.Blue) / 3.0;
        double mean = Over(b, x, y, w, h, Light);
        return Math.Sqrt(Over(b, x, y, w, h, c => (Light(c) - mean) * (Light(c) - mean)));
    }

    /// <summary>How much of the white text in the area is white in both pictures (the ground moves behind it).</summary>
    private static double SameText(SKBitmap a, SKBitmap b, int x, int y, int w, int h)
    {
        static bool White(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;
        int both = 0, either = 0;
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++)
            {
                bool wa = White(a.GetPixel(px, py)), wb = White(b.GetPixel(px, py));
                if (wa && wb) both++;
                if (wa || wb) either++;
            }
        return either == 0 ? 0 : both / (double)either;
    }

    /// <summary>The share of the area in the play button's green.</summary>
    private static double Green(SKBitmap b, int x, int y, int w, int h) => Over(b, x, y, w, h, c => c.Green > 140 && c.Green > c.Red + 30 && c.Green > c.Blue + 30 ? 1 : 0);

    private static double Difference(SKBitmap a, SKBitmap b, int x, int y, int w, int h) =>
        Over(a, x, y, w, h, (c, px, py) =>
        {
            var d = b.GetPixel(px, py);
            return (Math.Abs(c.Red - d.Red) + Math.Abs(c.Green - d.Green) + Math.Abs(c.Blue - d.Blue)) / 3.0;
        });

    private static double Over(SKBitmap b, int x, int y, int w, int h, Func<SKColor, double> f) => Over(b, x, y, w, h, (c, _, _) => f(c));

    private static double Over(SKBitmap b, int x, int y, int w, int h, Func<SKColor, int, int, double> f)
    {
        double sum = 0;
        int n = 0;
        for (int py = y; py < y + h; py += 2)
            for (int px = x; px < x + w; px += 2)
            {
                sum += f(b.GetPixel(px, py), px, py);
                n++;
            }
        return sum / n;
    }
}
