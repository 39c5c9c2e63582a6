using System.Diagnostics;
using System.Globalization;

namespace Zorlan.Bench;

/// <summary>
/// Start-up, peak memory and CPU of the windowed game against a bare window of the same size (bench/Zorlan.Bare), each
/// a fresh process started the same way, alternately, medians over the runs. Start-up is from the process's start
/// to the first picture the X server shows of it (<see cref="ScreenWatch"/>: a frame of one colour is not one), with
/// the data folder as a start after the first finds it (warm) and as the very first start finds it (fresh, empty);
/// peak memory is the resident set's high-water mark (VmHWM) of a windowed bot game; CPU is that game's processor
/// time a second at the display's rate, over its last half, against the bare window's.
/// </summary>
public static class StartupBench
{
    public const double StartupGoal = 1.3, MemoryGoal = 1.6, CpuGoal = 3.0;

    public static int Run(int runs, double playSeconds, string configuration)
    {
        var root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("cannot find the repository (Zorlan.sln) above the bench");
            return 1;
        }
        string game = Path.Combine(root, "src", "Zorlan", "bin", configuration, "net10.0", "Zorlan.dll");
        string bare = Path.Combine(root, "bench", "Zorlan.Bare", "bin", configuration, "net10.0", "Zorlan.Bare.dll");
        foreach (var dll in new[] { game, bare })
        {
            if (File.Exists(dll)) continue;
            Console.Error.WriteLine($"{dll} is missing: build it first (dotnet build -c {configuration})");
            return 1;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--startup needs a display (try xvfb-run -a -s '-screen 0 1280x720x24')");
            return 1;
        }
        using var screen = ScreenWatch.Open(out string? why);
        if (screen is null)
        {
            Console.Error.WriteLine($"--startup: cannot watch the screen: {why}");
            return 1;
        }

        string home = Path.Combine(Path.GetTempPath(), $"zorlan-startup-{Environment.ProcessId}");
        try
        {
            // One start to fill the data folder, as any start after the first finds it: until the picture the next
            // start shows at once is kept, and a little longer for the rest the game keeps behind it.
            Start(screen, game, home, [], keeps: Path.Combine(home, "data", "first-frame.cache"));
            string fresh = home + "-fresh";
            var gameRuns = new List<(double Ms, double LineMs)>();
            var freshRuns = new List<(double Ms, double LineMs)>();
            var bareRuns = new List<(double Ms, double LineMs)>();
            for (int i = 0; i < runs; i++)
            {
                var b0 = Start(screen, bare, home, []);
                bareRuns.Add((b0.Ms, b0.LineMs));
                var g0 = Start(screen, game, home, []);
                gameRuns.Add((g0.Ms, g0.LineMs));
                DeleteFolder(fresh);
                var f0 = Start(screen, game, fresh, []);
                freshRuns.Add((f0.Ms, f0.LineMs));
            }
            DeleteFolder(fresh);
            double g = Median(gameRuns.ConvertAll(r => r.Ms)), f = Median(freshRuns.ConvertAll(r => r.Ms)), b = Median(bareRuns.ConvertAll(r => r.Ms));
            Console.WriteLine($"start-up: game {g:F0} ms to the first picture on screen (warm data folder) and {f:F0} ms (fresh), bare window {b:F0} ms," +
                $" ratios {g / b:F2} and {f / b:F2} (goal ≤ {StartupGoal:F1}; {runs} runs each; game {Spread(gameRuns)}, fresh {Spread(freshRuns)}, bare {Spread(bareRuns)} ms;" +
                $" the game's own first-frame line at {Median(gameRuns.ConvertAll(r => r.LineMs)):F0} and {Median(freshRuns.ConvertAll(r => r.LineMs)):F0} ms)");

            var bareRun = Start(screen, bare, home, [], playSeconds);
            var gameRun = Start(screen, game, home, ["--play", "--bot", "--seed", "1"], playSeconds);
            double memory = gameRun.PeakKb / (double)bareRun.PeakKb, cpu = gameRun.Cpu / bareRun.Cpu;
            Console.WriteLine($"peak memory: game {gameRun.PeakKb / 1024.0:F0} MB (windowed --play --bot, {playSeconds:F0} s), bare window {bareRun.PeakKb / 1024.0:F0} MB, ratio {memory:F2} (goal ≤ {MemoryGoal:F1})");
            Console.WriteLine($"CPU at the display's rate: game {gameRun.Cpu * 100:F0} % of a core (windowed --play --bot, the last {playSeconds / 2:F0} s), bare window {bareRun.Cpu * 100:F0} %, ratio {cpu:F2} (goal ≤ {CpuGoal:F1})");
            return g / b <= StartupGoal && f / b <= StartupGoal && memory <= MemoryGoal && cpu <= CpuGoal ? 0 : 3;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"--startup: {e.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Starts the program, waits until the X server shows its first picture (see <see cref="ScreenWatch"/>), lets it
    /// run on for <paramref name="seconds"/>, reads its peak resident set and its processor time a second over the
    /// second half of that, and ends it. The screen must show no picture before the start.
    /// </summary>
    private static (double Ms, double LineMs, long PeakKb, double Cpu) Start(ScreenWatch screen, string dll, string home, string[] args, double seconds = 0, string? keeps = null)
    {
        screen.WaitUntilClear(TimeSpan.FromSeconds(10));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ZORLAN_HOME"] = home;
        psi.Environment["ZORLAN_REPORT_FIRST_FRAME"] = "1";
        var watch = Stopwatch.StartNew();
        screen.Start(watch);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dll}");
        double lineMs = double.NaN;
        using var said = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != "first frame" || said.IsSet) return;
            lineMs = watch.Elapsed.TotalMilliseconds;
            said.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            double ms = screen.WaitForPicture(TimeSpan.FromSeconds(30))
                ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} showed no picture within 30 s{(p.HasExited ? $" (it ended with {p.ExitCode})" : "")}");
            // Its own line, for comparing, where it says one soon.
            said.Wait(TimeSpan.FromSeconds(1));
            if (keeps is not null)
            {
                var kept = Stopwatch.StartNew();
                while (!File.Exists(keeps))
                {
                    if (kept.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException($"{Path.GetFileName(dll)} kept no {Path.GetFileName(keeps)} within 30 s");
                    Thread.Sleep(20);
                }
                Thread.Sleep(TimeSpan.FromSeconds(2));
            }
            double cpu = 0;
            if (seconds > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(seconds / 2));
                p.Refresh();
                var cpu0 = p.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds / 2));
                p.Refresh();
                cpu = (p.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            }
            long peak = PeakKb(p.Id);
            return (ms, lineMs, peak, cpu);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            // Without a time limit, so that the lines it wrote before it ended have all been read.
            if (p.WaitForExit(10_000)) p.WaitForExit();
        }
    }

    private static void DeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Spread(List<(double Ms, double LineMs)> runs) => $"{runs.Min(r => r.Ms):F0}–{runs.Max(r => r.Ms):F0}";

    private static long PeakKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var digits = line["VmHWM:".Length..].Trim().Split(' ')[0];
            return long.Parse(digits, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("no VmHWM in /proc status");
    }

    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorlan.sln"))) return dir.FullName;
        return null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}
