using System.Diagnostics;

namespace Zorlan.Tests.Support;

/// <summary>Runs a shell script inside a virtual X display (xvfb-run), for the tests that open the real window.</summary>
public static class VirtualDisplay
{
    private static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(60);

    /// <summary>The end of a script that started the game as <c>$game</c>: stop it, firmly if need be.</summary>
    public const string StopGame = """
        kill "$game" 2>/dev/null
        sleep 1
        kill -9 "$game" 2>/dev/null
        wait "$game" 2>/dev/null
        exit 0
        """;

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Skips the test, saying why, when one of the tools is missing.</summary>
    public static void RequireTools(params string[] tools)
    {
        foreach (var tool in (string[])["xvfb-run", .. tools])
            Assert.SkipWhen(FindOnPath(tool) is null, $"{tool} is not on PATH (apt-get install -y xvfb imagemagick xdotool x11-utils)");
    }

    /// <summary>The built program beside the tests.</summary>
    public static string Program
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Zorlan.dll");
            Assert.True(File.Exists(dll), $"the program is not next to the tests: {dll}");
            return dll;
        }
    }

    /// <summary>
    /// One executable file that starts the program under test (<see cref="ProgramProcess.Command"/>), for scripts that
    /// start it as <c>"$1"</c>: the chosen executable itself, or a small script that runs the build beside the tests.
    /// </summary>
    public static string Launcher => LauncherFile.Value;

    private static readonly Lazy<string> LauncherFile = new(() =>
    {
        if (ProgramProcess.Chosen is { } chosen) return chosen;
        string file = Path.Combine(AppContext.BaseDirectory, "zorlan-built.sh");
        File.WriteAllText(file, $"#!/bin/sh\nexec dotnet '{ProgramProcess.Built[1].Replace("'", "'\\''")}' \"$@\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return file;
    });

    /// <summary>
    /// Runs <paramref name="script"/> with sh inside a fresh virtual display of the given screen size, with
    /// <paramref name="args"/> as its arguments; the server keeps what clients set on it (-noreset). Returns what
    /// the script printed.
    /// </summary>
    public static string Run(string folder, string screen, string script, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        string file = Path.Combine(folder, "script-" + Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(file, script.ReplaceLineEndings("\n"));
        var psi = new ProcessStartInfo("xvfb-run")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])["-a", "-s", $"-screen 0 {screen} -noreset", "sh", file, .. args]) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env) psi.Environment[name] = value;

        var run = ProgramProcess.Wait(psi, HardLimit);
        return run.Stdout + run.Stderr;
    }
}
