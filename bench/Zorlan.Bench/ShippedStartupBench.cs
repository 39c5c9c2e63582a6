using System.Diagnostics;
using System.Globalization;

namespace Zorlan.Bench;

/// <summary>
/// The game as players get it (an executable such as the installed package's, natively compiled) against the bare
/// Raylib-cs window (bench/Zorlan.Bare, run by dotnet) and the JIT game beside it, in one run, each a fresh process,
/// alternately, medians over the runs: launch to the first picture the X server shows (<see cref="ScreenWatch"/>) and
/// launch to the menus taking clicks (what --report says), with a warm and a fresh data folder, and the peak resident
/// set of a windowed bot game. The menus'
/// time is set against the waits the game's own screens make before they take clicks, measured on the headless host.
/// </summary>
public static class ShippedStartupBench
{
    public const double FirstFrameGoal = 1.0, MemoryGoal = 1.3, MenusSlackSeconds = 0.3;

    private sealed record Start(double FirstFrameMs, double MenusMs, long PeakKb);

    public static int Run(string shipped, int runs, double playSeconds, string configuration)
    {
        string? root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("cannot find the repository (Zorlan.sln) above the bench");
            return 1;
        }
        string jit = Path.Combine(root, "src", "Zorlan", "bin", configuration, "net10.0", "Zorlan.dll");
        string bare = Path.Combine(root, "bench", "Zorlan.Bare", "bin", configuration, "net10.0", "Zorlan.Bare.dll");
        foreach (var file in new[] { shipped, jit, bare })
        {
            if (File.Exists(file)) continue;
            Console.Error.WriteLine($"{file} is missing (dotnet build -c {configuration}; the shipped game from tools/package.sh)");
            return 1;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--shipped needs a display (try xvfb-run -a -s '-screen 0 1280x720x24')");
            return 1;
        }

        using var screen = ScreenWatch.Open(out string? why);
        if (screen is null)
        {
            Console.Error.WriteLine($"--shipped: cannot watch the screen: {why}");
            return 1;
        }
        double waits = ScreensOwnWaits();
        string[] shippedCommand = [shipped], jitCommand = ["dotnet", jit], bareCommand = ["dotnet", bare];
        string home = Path.Combine(Path.GetTempPath(), $"zorlan-shipped-{Environment.ProcessId}");
        string fresh = home + "-fresh";
        try
        {
            // One start of each build fills the data folder, as every start after the first finds it.
            Launch(screen, shippedCommand, home, ["--report"], 0);
            Launch(screen, jitCommand, home, ["--report"], 0);
            var bareRuns = new List<Start>();
            var warm = new List<Start>();
            var cold = new List<Start>();
            var jitWarm = new List<Start>();
            for (int i = 0; i < runs; i++)
            {
                bareRuns.Add(Launch(screen, bareCommand, home, [], 0));
                warm.Add(Launch(screen, shippedCommand, home, ["--report"], 0));
                DeleteFolder(fresh);
                cold.Add(Launch(screen, shippedCommand, fresh, ["--report"], 0));
                jitWarm.Add(Launch(screen, jitCommand, home, ["--report"], 0));
            }
            DeleteFolder(fresh);

            double b = Median(bareRuns, s => s.FirstFrameMs);
            double w = Median(warm, s => s.FirstFrameMs), c = Median(cold, s => s.FirstFrameMs), j = Median(jitWarm, s => s.FirstFrameMs);
            Say($"first picture on screen: shipped {w:F0} ms (warm data folder), {c:F0} ms (fresh), JIT game {j:F0} ms (warm), bare JIT window {b:F0} ms;" +
                $" shipped / bare {w / b:F2} and {c / b:F2} (goal ≤ {FirstFrameGoal:F1}; {runs} runs each; spreads {Spread(warm, s => s.FirstFrameMs)}," +
                $" {Spread(cold, s => s.FirstFrameMs)}, {Spread(jitWarm, s => s.FirstFrameMs)}, {Spread(bareRuns, s => s.FirstFrameMs)} ms)");
            double mw = Median(warm, s => s.MenusMs) / 1000, mc = Median(cold, s => s.MenusMs) / 1000, mj = Median(jitWarm, s => s.MenusMs) / 1000;
            Say($"menus usable: shipped {mw:F2} s (warm), {mc:F2} s (fresh), JIT game {mj:F2} s (warm); the screens' own waits {waits:F2} s" +
                $" (goal ≤ {waits + MenusSlackSeconds:F2} s; spreads {Spread(warm, s => s.MenusMs / 1000, "F2")}, {Spread(cold, s => s.MenusMs / 1000, "F2")} s)");

            var barePlay = Launch(screen, bareCommand, home, [], playSeconds);
            var shippedPlay = Launch(screen, shippedCommand, home, ["--play", "--bot", "--seed", "1"], playSeconds);
            var jitPlay = Launch(screen, jitCommand, home, ["--play", "--bot", "--seed", "1"], playSeconds);
            double memory = shippedPlay.PeakKb / (double)barePlay.PeakKb;
            Say($"peak resident set: shipped {shippedPlay.PeakKb / 1024.0:F0} MB (windowed --play --bot, {playSeconds:F0} s), JIT game" +
                $" {jitPlay.PeakKb / 1024.0:F0} MB, bare JIT window {barePlay.PeakKb / 1024.0:F0} MB; shipped / bare {memory:F2} (goal ≤ {MemoryGoal:F1})");
            bool met = w / b <= FirstFrameGoal && c / b <= FirstFrameGoal && mw <= waits + MenusSlackSeconds && mc <= waits + MenusSlackSeconds
                && memory <= MemoryGoal;
            return met ? 0 : 3;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"--shipped: {e.Message}");
            return 1;
        }
        finally
        {
            DeleteFolder(home);
            DeleteFolder(fresh);
        }
    }

    /// <summary>
    /// The real seconds the loading screen and the title take before the menus take clicks, with nothing to wait for
    /// but their own timing: the headless host's clock, which runs as fast as the steps are computed.
    /// </summary>
    private static double ScreensOwnWaits()
    {
        var g = BenchGame.Menus(0);
        g.Host.RunWhile(() => g.Scene.Services.Find<Zorlan.Game.UI.Screens>() is not { MenusAcceptButtons: true }, 100_000);
        return g.Runtime.Time.RealSeconds;
    }

    /// <summary>
    /// Starts a program, times its first picture on the screen and (for the game with --report) its "menus take clicks"
    /// line from the launch, lets it run on for <paramref name="seconds"/>, reads its peak resident set, and ends it.
    /// The screen must show no picture before the start.
    /// </summary>
    private static Start Launch(ScreenWatch screen, string[] command, string home, string[] args, double seconds)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1).Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["ZORLAN_HOME"] = home;
        psi.Environment["ZORLAN_REPORT_FIRST_FRAME"] = "1";
        bool menus = args.Contains("--report");
        screen.WaitUntilClear(TimeSpan.FromSeconds(10));
        var watch = Stopwatch.StartNew();
        screen.Start(watch);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {command[^1]}");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            double first = screen.WaitForPicture(TimeSpan.FromSeconds(30))
                ?? throw new InvalidOperationException($"{Path.GetFileName(command[^1])} showed no picture within 30 s");
            // Its own line comes before the menus' one.
            WaitFor(p, "first frame", watch, command[^1]);
            double usable = menus ? WaitFor(p, "menus take clicks", watch, command[^1]) : 0;
            if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return new Start(first, usable, PeakKb(p.Id));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10_000);
        }
    }

    private static double WaitFor(Process p, string said, Stopwatch watch, string name)
    {
        while (true)
        {
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException($"{Path.GetFileName(name)} did not say \"{said}\" within 30 s");
            if (line.Result is null) throw new InvalidOperationException($"{Path.GetFileName(name)} ended before \"{said}\"");
            if (line.Result == said) return watch.Elapsed.TotalMilliseconds;
        }
    }

    private static void Say(string line) => Console.WriteLine(line);

    private static double Median(List<Start> starts, Func<Start, double> figure)
    {
        var sorted = starts.Select(figure).Order().ToArray();
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }

    private static string Spread(List<Start> starts, Func<Start, double> figure, string format = "F0") =>
        $"{starts.Min(figure).ToString(format, CultureInfo.InvariantCulture)}–{starts.Max(figure).ToString(format, CultureInfo.InvariantCulture)}";

    private static long PeakKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("no VmHWM in /proc status");
    }

    private static void DeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorlan.sln"))) return dir.FullName;
        return null;
    }
}
