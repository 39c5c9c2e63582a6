using System.Diagnostics;
using System.Globalization;

namespace Zorlan.Bench;

/// <summary>
/// Start-up, peak memory and CPU of the windowed game against a bare window of the same size (bench/Zorlan.Bare), each
/// a fresh process started the same way, alternately, medians over the runs. Start-up is from the process's start
/// to its first frame shown, with the data folder as a start after the first finds it (warm) and as the very first
/// start finds it (fresh, empty); peak memory is the resident set's high-water mark (VmHWM) of a windowed bot game;
/// CPU is that game's processor time a second at the display's rate, over its last half, against the bare window's.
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

        string home = Path.Combine(Path.GetTempPath(), $"zorlan-startup-{Environment.ProcessId}");
        try
        {
            // One start to fill the data folder, as any start after the first finds it.
            FirstFrame(game, home, []);
            string fresh = home + "-fresh";
            var gameMs = new List<double>();
            var freshMs = new List<double>();
            var bareMs = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bareMs.Add(FirstFrame(bare, home, []).Ms);
                gameMs.Add(FirstFrame(game, home, []).Ms);
                DeleteFolder(fresh);
                freshMs.Add(FirstFrame(game, fresh, []).Ms);
            }
            DeleteFolder(fresh);
            double g = Median(gameMs), f = Median(freshMs), b = Median(bareMs);
            Console.WriteLine($"start-up: game {g:F0} ms to the first frame (warm data folder) and {f:F0} ms (fresh), bare window {b:F0} ms," +
                $" ratios {g / b:F2} and {f / b:F2} (goal ≤ {StartupGoal:F1}; {runs} runs each; game {Spread(gameMs)}, fresh {Spread(freshMs)}, bare {Spread(bareMs)} ms)");

            var bareRun = FirstFrame(bare, home, [], playSeconds);
            var gameRun = FirstFrame(game, home, ["--play", "--bot", "--seed", "1"], playSeconds);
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
    /// Starts the program, waits for its "first frame" line, lets it run on for <paramref name="seconds"/>, reads
    /// its peak resident set and its processor time a second over the second half of that, and ends it.
    /// </summary>
    private static (double Ms, long PeakKb, double Cpu) FirstFrame(string dll, string home, string[] args, double seconds = 0)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ZORLAN_HOME"] = home;
        psi.Environment["ZORLAN_REPORT_FIRST_FRAME"] = "1";
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dll}");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            var line = p.StandardOutput.ReadLineAsync();
            while (true)
            {
                if (!line.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException($"{Path.GetFileName(dll)} showed no frame within 30 s");
                if (line.Result is null) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended before its first frame");
                if (line.Result == "first frame") break;
                line = p.StandardOutput.ReadLineAsync();
            }
            double ms = watch.Elapsed.TotalMilliseconds;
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
            return (ms, peak, cpu);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10_000);
        }
    }

    private static void DeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Spread(List<double> values) => $"{values.Min():F0}–{values.Max():F0}";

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
