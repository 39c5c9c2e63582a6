/*
 * Starts the program with control characters in its home path and in two environment values, and
 * checks that standard error shows them as escapes, so that such a value can neither drive the
 * terminal nor start a line of its own.
 */
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>What the program says on the terminal about values from outside.</summary>
[Trait("Category", "Program")]
public class ProgramEchoTests
{
    [Fact]
    public void Environment_values_and_paths_are_escaped_on_standard_error()
    {
        using var home = new TempHome();
        string odd = Path.Combine(home.Path, "odd\u001b[2Jhome\nx");
        Directory.CreateDirectory(Path.Combine(odd, "config"));
        File.WriteAllText(Path.Combine(odd, "config", SettingsStore.FileName), "damaged");

        var run = ProgramProcess.Run(odd, "", new Dictionary<string, string?>
        {
            ["ZORLAN_APP_ID"] = "bad\u001b]0;title\u0007id",
            ["ZORLAN_STORE_PAGE"] = "ftp://x\ny",
        }, "--headless", "--steps", "10");

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain('\u001b', run.Stderr);
        Assert.DoesNotContain('\u0007', run.Stderr);
        var lines = run.Stderr.TrimEnd('\n').Split('\n');
        // A raw newline from the folder name or from the store page value would split its message
        // and raise this count.
        Assert.Equal(3, lines.Length); // the settings line and the two values, one line each
        Assert.Contains(lines, l => l.Contains("bad\\u001B]0;title\\u0007id"));
        Assert.Contains(lines, l => l.Contains("odd\\u001B[2Jhome\\nx"));
    }
}
