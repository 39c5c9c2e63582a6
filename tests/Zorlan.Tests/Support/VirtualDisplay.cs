using System.Diagnostics;

namespace Zorlan.Tests.Support;

/// <summary>Runs a shell script inside a virtual X display (xvfb-run), for the tests that open the real window.</summary>
public static class VirtualDisplay
{
    private static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Shell functions for a script that drives the game through the lines it prints with --report, never a guessed
    /// time: <c>play LOG ARGS…</c> starts the game as <c>$game</c> with its output in LOG; <c>await TEXT</c> waits for
    /// the next line that starts with TEXT after the last one waited for (or ends the script, saying so, when none
    /// comes within 30 s or the game ends); <c>click NAME</c> clicks the button of that name where the game last said
    /// it is; <c>finish</c> waits until the game has ended (ended firmly after 10 s) and puts its status in
    /// <c>$status</c>; <c>stop</c> ends the game and the script.
    /// </summary>
    public const string Driving = """
        play() { log=$1; shift; seen=0; "$@" --report >"$log" 2>&1 & game=$!; }
        found() { at=$(awk -v from="$seen" -v want="$1" 'NR > from && index($0, want) == 1 { print NR; exit }' "$log"); [ -n "$at" ] && seen=$at; }
        await() {
          i=0
          until found "$1"; do
            i=$((i + 1))
            if [ $i -gt 600 ] || ! kill -0 "$game" 2>/dev/null; then
              found "$1" && return 0
              echo "no line: $1"; kill -9 "$game" 2>/dev/null; exit 1
            fi
            sleep 0.05
          done
        }
        click() {
          xy=$(awk -v name="$1" '$1 == "button" && $2 == name { xy = $3 " " $4 } END { print xy }' "$log")
          [ -n "$xy" ] || { echo "no button: $1"; kill -9 "$game"; exit 1; }
          xdotool mousemove $xy click 1
        }
        finish() {
          ( sleep 10; kill -9 "$game" ) >/dev/null 2>&1 &
          dog=$!
          wait "$game"; status=$?
          kill "$dog" 2>/dev/null
        }
        stop() { kill "$game" 2>/dev/null; finish; exit 0; }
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

    /// <summary>
    /// The program under test (<see cref="ProgramProcess.Command"/>) as one executable file, for the scripts' <c>play</c>:
    /// the chosen executable itself, or a small script that runs the build beside the tests.
    /// </summary>
    public static string Program => LauncherFile.Value;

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
