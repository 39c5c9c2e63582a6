using System.Diagnostics;
using SkiaSharp;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// Starts the built program in a real window on a virtual X display, photographs the screen after a few
/// seconds and checks that the game drew something. Needs xvfb-run and ImageMagick's import.
/// </summary>
public class WindowSmokeTests
{
    private static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(60);

    // Runs inside the virtual display, so the capture sees the game's window.
    private const string Script = """
        #!/bin/sh
        dotnet "$1" >"$2" 2>&1 &
        game=$!
        sleep 6
        import -window root "$3"
        kill "$game" 2>/dev/null
        sleep 1
        kill -9 "$game" 2>/dev/null
        wait "$game" 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void The_game_shows_in_a_window()
    {
        Skip.If(FindOnPath("xvfb-run") is null, "xvfb-run is not on PATH (install the xvfb package)");
        Skip.If(FindOnPath("import") is null, "ImageMagick's import is not on PATH (install imagemagick)");
        string dll = Path.Combine(AppContext.BaseDirectory, "Zorlan.dll");
        Assert.True(File.Exists(dll), $"the program is not next to the tests: {dll}");

        using var home = new TempHome();
        string script = Path.Combine(home.Path, "shoot.sh");
        string log = Path.Combine(home.Path, "game.log");
        string shot = Path.Combine(home.Path, "shot.png");
        File.WriteAllText(script, Script.ReplaceLineEndings("\n"));

        var psi = new ProcessStartInfo("xvfb-run")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", script, dll, log, shot }) psi.ArgumentList.Add(a);
        psi.Environment["ZORLAN_HOME"] = home.Path;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(p.WaitForExit(HardLimit), $"the run did not end within {HardLimit.TotalSeconds} s");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        string Context() => $"xvfb-run: {stdout.Result}{stderr.Result}\ngame: {(File.Exists(log) ? File.ReadAllText(log) : "(no log)")}";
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
        string said = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.False(said.Contains("ALSA lib") || said.Contains("AUDIO:"), "the audio library talks\n" + Context());
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
