using Zorlan.Game.Scenes;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

public class CommandLineTests
{
    private static Options Parse(string line) =>
        Options.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void No_arguments_open_the_window_with_defaults()
    {
        Assert.Equal(new Options(), Parse(""));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--steps 10 --help")] // help wins over a combination that would be refused
    public void Help_is_asked_for(string line)
    {
        var o = Parse(line);
        Assert.Null(o.Error);
        Assert.True(o.Help);
    }

    [Fact]
    public void A_headless_run_of_steps_with_a_seed()
    {
        Assert.Equal(new Options { Headless = true, Steps = 1000, Seed = 1 }, Parse("--headless --steps 1000 --seed 1"));
    }

    [Fact]
    public void A_record_to_watch_in_the_window_or_to_play_through_headless()
    {
        Assert.Equal(new Options { Replay = "my game.zrec" }, Options.Parse(["--replay", "my game.zrec"]));
        Assert.Equal(new Options { Headless = true, Replay = "a.zrec" }, Parse("--headless --replay a.zrec"));
    }

    [Fact]
    public void Headless_bot_games()
    {
        Assert.Equal(new Options { Headless = true, Bot = true, Games = 3 }, Parse("--games 3 --bot --headless"));
    }

    [Fact]
    public void Window_flags_and_a_negative_seed()
    {
        Assert.Equal(new Options { Fullscreen = true, Bot = true, Play = true, Report = true, Seed = -5 }, Parse("--fullscreen --bot --play --report --seed -5"));
    }

    [Theory]
    [InlineData("--docs http://127.0.0.1:8000/", "http://127.0.0.1:8000/")]
    [InlineData("--docs ftp://elsewhere/", "ftp://elsewhere/")] // refused by its requests, not by the command line
    public void A_document_folder(string line, string folder)
    {
        Assert.Equal(new Options { Docs = folder }, Parse(line));
    }

    [Theory]
    [InlineData("--server http://127.0.0.1:5180", "http://127.0.0.1:5180/")]
    [InlineData("--server https://zorlan.example/play/", "https://zorlan.example/play/")]
    public void A_server(string line, string address)
    {
        Assert.Equal(new Options { Server = new Uri(address) }, Parse(line));
    }

    [Theory]
    [InlineData("--room friends", "friends")]
    [InlineData("--room Team_2-b", "Team_2-b")]
    public void A_room(string line, string room)
    {
        Assert.Equal(new Options { Room = room }, Parse(line));
    }

    [Theory]
    [InlineData("--fast", "unknown option \"--fast\"")]
    [InlineData("--server", "--server needs the address of a Zorlan server")]
    [InlineData("--server --play", "--server needs the address of a Zorlan server")]
    [InlineData("--server ftp://host/", "--server needs an http or https address of a Zorlan server, got \"ftp://host/\"")]
    [InlineData("--server 127.0.0.1:5180", "--server needs an http or https address")]
    [InlineData("--server http://ann:secret@host/", "without a user name, a query or a fragment")]
    [InlineData("--server http://host/?board=x", "without a user name, a query or a fragment")]
    [InlineData("--room", "--room needs a room name")]
    [InlineData("--room a/b", "--room needs a room name of 1 to 32 letters, digits, '-' or '_', got \"a/b\"")]
    [InlineData("--room abcdefghijklmnopqrstuvwxyz0123456", "--room needs a room name")]
    [InlineData("--docs", "--docs needs")]
    [InlineData("--docs --play", "--docs needs")]
    [InlineData("headless", "unknown option")]
    [InlineData("--headless --steps", "--steps needs")]
    [InlineData("--headless --steps 0", "--steps needs")]
    [InlineData("--headless --steps -1", "--steps needs")]
    [InlineData("--headless --steps +5", "--steps needs")]
    [InlineData("--headless --steps 1e3", "--steps needs")]
    [InlineData("--headless --steps 99999999999999999999", "--steps is out of range, got \"99999999999999999999\" (at most 9223372036854775807)")]
    [InlineData("--steps --headless", "--steps needs")] // the next flag is not a number
    [InlineData("--headless --bot --games 0", "--games needs")]
    [InlineData("--headless --bot --games x", "--games needs")]
    [InlineData("--headless --bot --games", "--games needs")]
    [InlineData("--seed", "--seed needs")]
    [InlineData("--seed 1.5", "--seed needs")]
    [InlineData("--seed 3000000000", "--seed is out of range")]
    [InlineData("--seed -3000000000", "--seed is out of range, got \"-3000000000\" (from -2147483648 to 2147483647)")]
    [InlineData("--headless --bot --games 3000000000", "--games is out of range")]
    [InlineData("--seed --5", "--seed needs a whole number")]
    [InlineData("--steps 10", "--steps works only with --headless")]
    [InlineData("--games 2 --headless", "--games works only with --headless --bot")]
    [InlineData("--games 2 --bot", "--games works only with --headless --bot")]
    [InlineData("--headless", "--headless needs --steps")]
    [InlineData("--headless --bot", "--headless needs --steps")]
    [InlineData("--headless --bot --steps 5 --games 2", "cannot be used together")]
    [InlineData("--headless --steps 5 --fullscreen", "--fullscreen")]
    [InlineData("--replay", "--replay needs a record's file")]
    [InlineData("--replay --headless", "--replay needs a record's file")]
    [InlineData("--replay game.zrec --bot", "--replay plays a record: it cannot be used with --bot")]
    [InlineData("--headless --replay game.zrec --steps 5", "cannot be used with --bot, --play, --games or --steps")]
    [InlineData("--headless --steps 5 --report", "--report has no meaning with --headless")]
    public void Mistakes_are_reported(string line, string message)
    {
        var o = Parse(line);
        Assert.NotNull(o.Error);
        Assert.Contains(message, o.Error);
    }

    [Theory]
    [InlineData("--f\u001b[2Jast", "unknown option \"--f\\u001B[2Jast\"")] // a terminal escape shows as text
    [InlineData("--a\nb\u202Ec", "unknown option \"--a\\nb\\u202Ec\"")] // a line break and a right-to-left override
    [InlineData("--a\"b\\c", "unknown option \"--a\\\"b\\\\c\"")]
    public void Arguments_in_messages_show_their_control_characters_as_escapes(string arg, string message)
    {
        Assert.Equal(message, Options.Parse([arg]).Error);
    }

    [Fact]
    public void A_long_argument_is_cut_in_the_message()
    {
        string error = Options.Parse(["--headless", "--steps", new string('x', 10_000)]).Error!;

        Assert.StartsWith("--steps needs a whole number of at least 1, got \"" + new string('x', 60) + "… (9940 more)\"", error);
        Assert.True(error.Length < 140);
    }

    [Fact]
    public void A_headless_run_prints_its_summary_and_succeeds()
    {
        using var home = new TempHome();
        var log = new List<string>();
        var folders = DataFolders.FromEnvironment(ZorlanGame.Identity, name => name == "ZORLAN_HOME" ? home.Path : null);
        var options = Parse("--headless --steps 1000 --seed 1");
        var runtime = new GameRuntime(ZorlanGame.Identity, new SettingsStore(folders.Config, log.Add), folders, log: log.Add, seed: options.Seed!.Value);
        var output = new StringWriter();

        int code = HeadlessRun.Run(runtime, options, output);

        Assert.Equal(0, code);
        Assert.StartsWith("scene: GameScene, phase: -11, steps: 1000,", output.ToString());
        Assert.Contains("errors: 0", output.ToString());
        Assert.Contains("stayed in the menus", output.ToString());
        // The first start made a nickname and stored it in the home given.
        Assert.True(File.Exists(Path.Combine(home.Path, "config", SettingsStore.FileName)));
    }

    [Fact]
    public void Headless_games_give_their_real_seconds_and_the_steps_played()
    {
        var options = Parse("--headless --bot --games 2 --seed 9");
        var runtime = new GameRuntime(ZorlanGame.Identity, new SettingsStore(), null, seed: 9);
        runtime.Random.Seed(9);
        var output = new StringWriter();

        Assert.Equal(0, HeadlessRun.Run(runtime, options, output));

        var games = output.ToString().Split('\n').Where(l => l.StartsWith("game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, games.Count);
        foreach (string line in games)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"duration ([0-9.]+) s, steps ([0-9]+)$");
            Assert.True(m.Success, line);
            double perStep = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // 0.015 s of game time at play speed 0.268.
            Assert.InRange(perStep, 0.05, 0.06);
        }
    }
}
