using System.Diagnostics;

namespace Zorlan.Bench;

/// <summary>A quick look without BenchmarkDotNet: time and bytes allocated per step for both cases.</summary>
public static class Probe
{
    /// <param name="server">With a Zorlan server, the typical game plays online (sign-in, reports, live channel).</param>
    public static void Run(int steps, Uri? server = null)
    {
        Report(server is null ? "typical" : "typical online", BenchGame.Typical(warmSteps: 4000, server), steps);
        var worst = BenchGame.Worst();
        Report("worst", worst, steps);
        worst.Check();
    }

    private static void Report(string name, BenchGame g, int steps)
    {
        for (int i = 0; i < 3000; i++) g.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) g.Step();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{name}: {watch.Elapsed.TotalMilliseconds * 1000 / steps:F1} µs/step, {bytes / (double)steps:F1} B/step over {steps} steps");
    }
}
