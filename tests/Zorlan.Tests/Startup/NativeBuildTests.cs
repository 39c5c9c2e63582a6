/*
 * Runs two builds of the program with the same arguments and holds their output against each
 * other: the build beside the tests, and the executable that ProgramProcess.Chosen gives. The
 * comparing tests give each build a temporary home of its own, so that neither reads what the
 * other wrote; the replay test then crosses the homes on purpose. Without a chosen executable
 * those tests are skipped, while the version test still checks the build beside the tests.
 */
using System.Text.RegularExpressions;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// The executable that <see cref="ProgramProcess.ProgramVariable"/> names (the natively compiled build, or the
/// installed package) against the build beside the tests: the same game, byte for byte.
/// </summary>
[Trait("Category", "Program")]
public partial class NativeBuildTests
{
    /// <summary>
    /// Matches, for example, "Zorlan 1.2.3-rc.1 (build 0123456789ab, linux-x64, native)" and its
    /// newline; the suffix after the version may be absent, and "unknown" may take the place of the
    /// twelve hex digits.
    /// </summary>
    [GeneratedRegex(@"^Zorlan \d+\.\d+\.\d+(-[0-9A-Za-z.]+)? \(build ([0-9a-f]{12}|unknown), [a-z]+-[a-z0-9]+, (JIT|ReadyToRun|native)\)\n$")]
    private static partial Regex VersionLine();

    /// <summary>
    /// Ends the calling test as skipped when there is no executable, so call it before making homes
    /// or starting processes.
    /// </summary>
    private static string Chosen()
    {
        Assert.SkipWhen(ProgramProcess.Chosen is null,
            $"{ProgramProcess.ProgramVariable} names no executable to compare with the build beside the tests (CI sets it to the installed package)");
        return ProgramProcess.Chosen!;
    }

    [Theory]
    [InlineData("--headless", "--bot", "--games", "3", "--seed", "9")]
    [InlineData("--headless", "--play", "--steps", "6000", "--seed", "-4")]
    [InlineData("--headless", "--steps", "400")]
    public void A_headless_run_prints_the_same_bytes_as_the_build_beside_the_tests(params string[] args)
    {
        string chosen = Chosen();
        using var builtHome = new TempHome();
        using var chosenHome = new TempHome();

        var built = ProgramProcess.RunCommand(ProgramProcess.Built, null, builtHome.Path, "", null, args);
        var other = ProgramProcess.RunCommand([chosen], null, chosenHome.Path, "", null, args);

        // Two builds that failed alike would pass the comparisons below, so this one must succeed
        // first.
        Assert.Equal(0, built.ExitCode);
        Assert.Equal(built.Stdout, other.Stdout);
        Assert.Equal(built.Stderr, other.Stderr);
        Assert.Equal(built.ExitCode, other.ExitCode);
    }

    [Fact]
    public void A_game_recorded_by_either_build_plays_through_the_same_in_the_other()
    {
        string chosen = Chosen();
        using var builtHome = new TempHome();
        using var chosenHome = new TempHome();
        string[] games = ["--headless", "--bot", "--games", "3", "--seed", "12"];
        var built = ProgramProcess.RunCommand(ProgramProcess.Built, null, builtHome.Path, "", null, games);
        var other = ProgramProcess.RunCommand([chosen], null, chosenHome.Path, "", null, games);
        Assert.Equal(built.Stdout, other.Stdout);

        // Each build's recordings go to the other build as player, along with the recording run's
        // output.
        foreach (var (recorded, player, lines) in new[] { (builtHome.Path, new[] { chosen }, built.Stdout), (chosenHome.Path, ProgramProcess.Built, other.Stdout) })
        {
            var records = Directory.GetFiles(Path.Combine(recorded, "data", "replays"), "*.zrec");
            Assert.Equal(3, records.Length);
            foreach (string record in records)
            {
                using var home = new TempHome();
                var run = ProgramProcess.RunCommand(player, null, home.Path, "", null, "--headless", "--replay", record);
                Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
                var line = run.Stdout.Split('\n');
                Assert.Equal("replay: the same game as recorded", line[1]);
                // The game line is the recording run's, but for the game's number.
                Assert.Contains(line[0]["game 1".Length..] + "\n", lines);
            }
        }
    }

    [Fact]
    public void The_version_says_the_version_the_build_and_the_kind_of_build()
    {
        using var home = new TempHome();

        var built = ProgramProcess.RunCommand(ProgramProcess.Built, null, home.Path, "", null, "--version");
        Assert.Equal(0, built.ExitCode);
        Assert.Matches(VersionLine(), built.Stdout);
        Assert.EndsWith(", JIT)\n", built.Stdout);
        Assert.Equal("", built.Stderr);

        // Returning instead of skipping lets the checks above count as a pass.
        if (ProgramProcess.Chosen is not { } chosen) return;
        var other = ProgramProcess.RunCommand([chosen], null, home.Path, "", null, "--version");
        Assert.Equal(0, other.ExitCode);
        Assert.Matches(VersionLine(), other.Stdout);
        Assert.EndsWith(", native)\n", other.Stdout);
    }
}
