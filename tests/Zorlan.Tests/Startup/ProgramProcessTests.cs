/*
 * Starts the program as a separate process through ProgramProcess.Run, giving it a temporary home,
 * a redirection or none, changes to the environment and arguments, then checks the exit code and
 * the text it printed. The headless runs are kept short, while the display test passes no
 * arguments, because a headless run would need no window. The codes expected are 0 for a finished
 * run, 1 when output or a display is missing, and 2 for an unusable server address.
 */
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>The program as a shell starts it: exit codes and what it says when its surroundings are not as expected.</summary>
[Trait("Category", "Program")]
public class ProgramProcessTests
{
    [Fact]
    public void A_seeded_run_is_the_same_run_whatever_the_settings_folder_holds()
    {
        using var fresh = new TempHome();
        using var played = new TempHome();
        string prefs = Path.Combine(played.Path, "config", SettingsStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        // The choices a player keeps would change the games (the steering, the theme) if they were read.
        const string Kept = "{\"ZorlanNAME\": \"Zoë\", \"SteeringMode\": \"finger\", \"FoodTheme\": \"5\", \"Skin\": \"9\", \"SoundOn\": \"false\"}";
        File.WriteAllText(prefs, Kept);
        string[] args = ["--headless", "--bot", "--games", "2", "--seed", "11"];

        // The first two runs share a home, which shows that a run leaves nothing behind that
        // changes the next; the third differs only in its saved settings.
        var first = ProgramProcess.Run(fresh.Path, "", null, args);
        var again = ProgramProcess.Run(fresh.Path, "", null, args);
        var other = ProgramProcess.Run(played.Path, "", null, args);

        Assert.Equal(0, first.ExitCode);
        Assert.Contains("games: 2,", first.Stdout);
        Assert.Equal(first.Stdout, again.Stdout);
        Assert.Equal(first.Stdout, other.Stdout);
        // Neither folder was written to.
        Assert.False(Directory.Exists(Path.Combine(fresh.Path, "config")));
        Assert.Equal(Kept, File.ReadAllText(prefs));
    }

    /// <summary>
    /// The second address is well formed, so it is the scheme that must be refused.
    /// </summary>
    [Theory]
    [InlineData("nonsense")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_server_in_the_environment_that_is_no_address_ends_the_run_with_code_2(string server)
    {
        using var home = new TempHome();

        var run = ProgramProcess.Run(home.Path, "", new Dictionary<string, string?> { ["ZORLAN_SERVER_URL"] = server }, "--headless", "--steps", "10");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"zorlan: ZORLAN_SERVER_URL needs an http or https address of a Zorlan server, got \"{server}\"\n", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    /// <summary>
    /// The first closes standard output, so there is nothing to write to; the second opens a device
    /// on which each write fails for lack of space.
    /// </summary>
    [Theory]
    [InlineData(">&-")]
    [InlineData(">/dev/full")]
    public void Output_that_takes_nothing_ends_the_run_with_code_1_and_no_stack_trace(string redirect)
    {
        using var home = new TempHome();

        var run = ProgramProcess.Run(home.Path, redirect, null, "--headless", "--steps", "10");

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void A_closed_standard_error_does_not_stop_the_run()
    {
        using var home = new TempHome();
        Directory.CreateDirectory(Path.Combine(home.Path, "config"));
        File.WriteAllText(Path.Combine(home.Path, "config", SettingsStore.FileName), "damaged"); // something to say

        // With standard error closed, the complaint about the damaged settings has nowhere to go,
        // and the run must still finish its steps.
        var run = ProgramProcess.Run(home.Path, "2>&-", null, "--headless", "--steps", "10");

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("scene: Loading, steps: 10,", run.Stdout);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wayland-0")] // the window library would crash inside itself looking for X
    public void Without_an_X_display_the_program_says_what_is_missing_and_what_works(string? wayland)
    {
        using var home = new TempHome();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = wayland };

        var run = ProgramProcess.Run(home.Path, "", env);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("zorlan: no display to open a window on (DISPLAY is not set", run.Stderr);
        Assert.Contains("--headless --bot --games N", run.Stderr);
        // Lines of a .NET stack trace begin this way, so finding none shows that the program ended
        // with its own message.
        Assert.DoesNotContain("   at ", run.Stderr);
    }
}
