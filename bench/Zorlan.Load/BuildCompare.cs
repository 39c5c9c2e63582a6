using System.Diagnostics;

namespace Zorlan.Load;

/// <summary>
/// The server's natively compiled build against its JIT build, in one run, alternately, each a fresh process on a
/// fresh SQLite folder: the time from launch to listening, the resident set once it listens, the reports a second
/// that players get answered, the CPU they cost and the peak resident set.
/// </summary>
public static class BuildCompare
{
    private const int Rounds = 3;

    private sealed record Figures(double StartMs, long IdleBytes, ReportResult Reports, long PeakBytes);

    public static async Task<int> RunAsync(Options o, string native)
    {
        var jit = new List<Figures>();
        var aot = new List<Figures>();
        for (int round = 0; round < Rounds; round++)
        {
            jit.Add(await MeasureAsync(o, data => Child.ServerAsync(data, null)));
            aot.Add(await MeasureAsync(o, data => Child.ExecutableServerAsync(native, data)));
        }
        Say("JIT", jit);
        Say("native", aot);
        return 0;
    }

    private static async Task<Figures> MeasureAsync(Options o, Func<string, Task<Child>> start)
    {
        string data = Path.Combine(Path.GetTempPath(), $"zorlan-compare-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            var watch = Stopwatch.StartNew();
            using var server = await start(data);
            double startMs = watch.Elapsed.TotalMilliseconds;
            await Task.Delay(TimeSpan.FromSeconds(1));
            long idle = server.Resident();
            var reports = await ReportLoad.RunAsync(server.Address, o.Reporters * 4, o.Reporters, TimeSpan.FromSeconds(o.ReportSeconds), server);
            return new Figures(startMs, idle, reports, server.PeakResident());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Say(string build, List<Figures> runs)
    {
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        double start = Median(runs.Select(r => r.StartMs)), idle = Median(runs.Select(r => r.IdleBytes / 1e6));
        double perSecond = Median(runs.Select(r => r.Reports.PerSecond)), p99 = Median(runs.Select(r => r.Reports.P99));
        double cores = Median(runs.Select(r => r.Reports.CpuCores)), peak = Median(runs.Select(r => r.PeakBytes / 1e6));
        Console.WriteLine(Bench.Invariant($"{build,-6}: listening {start:F0} ms after launch, resident {idle:F0} MB idle, reports {perSecond:F0}/s (p99 {p99:F1} ms, {cores:F2} cores), peak resident {peak:F0} MB; {runs.Count} rounds"));
    }
}
