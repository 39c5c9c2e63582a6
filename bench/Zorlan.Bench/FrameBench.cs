using System.Diagnostics;
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game;
using static Raylib_cs.Raylib;

namespace Zorlan.Bench;

/// <summary>
/// Frames in a real window: for the typical scene and the worst case, the game's own frames through the desktop
/// host against <see cref="NaiveReplay"/> of the same scene in the same window and against the floor (the clear, one
/// opaque quad over the canvas, the present: the least frame that shows a picture), in alternating rounds, and the
/// median of each. The window's machine is noisy, so the goals are ratios measured side by side.
/// </summary>
public static class FrameBench
{
    public const double TypicalGoal = 0.65, WorstGoal = 0.25, TypicalFloorGoal = 1.15, WorstFloorGoal = 3.0;

    public static int Run(int frames, int rounds)
    {
        if (MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"--frames needs a window: {missing} (try xvfb-run -a -s '-screen 0 1280x720x24')");
            return 1;
        }
        var typical = Measure("typical", () => BenchGame.Typical(warmSteps: 4000), frames, rounds, TypicalGoal);
        var worst = Measure("worst", BenchGame.Worst, frames, rounds, WorstGoal);
        double floor = Median([.. typical.Floor, .. worst.Floor]);
        double typicalRatio = typical.Game / floor, worstRatio = worst.Game / floor;
        Console.WriteLine($"floor: opaque quad {floor:F2} ms/frame; typical {typicalRatio:F2} x, worst {worstRatio:F2} x the floor" +
            $" (goals ≤ {TypicalFloorGoal:F2} and ≤ {WorstFloorGoal:F1}; floor {Spread([.. typical.Floor, .. worst.Floor])} ms over the rounds)");
        return typical.Met && worst.Met && typicalRatio <= TypicalFloorGoal && worstRatio <= WorstFloorGoal ? 0 : 3;
    }

    private static string? MissingDisplay() =>
        OperatingSystem.IsLinux() ? DesktopHost.MissingDisplay(Environment.GetEnvironmentVariable) : null;

    private static (double Game, double[] Floor, bool Met) Measure(string name, Func<BenchGame> make, int frames, int rounds, double goal)
    {
        var game = make();
        var host = new DesktopHost(game.Runtime, fullscreen: false, uncapped: true);
        var naive = new NaiveReplay();
        var floor = new NaiveReplay { Floor = true };
        try
        {
            int w = GetScreenWidth(), h = GetScreenHeight();
            if (w != Screen.Width || h != Screen.Height)
                Console.Error.WriteLine($"{name}: the window is {w} × {h}, not {Screen.Width} × {Screen.Height}; the naive replay fills only the canvas's corner");
            // Warm-up: textures uploaded, mipmaps made, code compiled, on every side.
            for (int i = 0; i < Math.Max(30, frames / 2); i++)
            {
                host.RunFrame();
                naive.Frame(game.Scene, game.Runtime.Time.StepBlend);
                floor.Frame(game.Scene, game.Runtime.Time.StepBlend);
            }
            var gameMs = new double[rounds];
            var naiveMs = new double[rounds];
            var floorMs = new double[rounds];
            long allocated = 0;
            var watch = new Stopwatch();
            for (int r = 0; r < rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                for (int i = 0; i < frames; i++) host.RunFrame();
                watch.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                gameMs[r] = watch.Elapsed.TotalMilliseconds / frames;

                float blend = game.Runtime.Time.StepBlend;
                naiveMs[r] = Time(naive, game.Scene, blend, frames, watch);
                floorMs[r] = Time(floor, game.Scene, blend, frames, watch);
            }
            double g = Median(gameMs), n = Median(naiveMs), ratio = g / n;
            Console.WriteLine($"{name}: game {g:F2} ms/frame, naive {n:F2} ms/frame, ratio {ratio:F2}" +
                $" (goal ≤ {goal:F2}; {naive.SpritesDrawn} sprites in view; {allocated / (double)(frames * rounds):F1} B/frame in the game's frames;" +
                $" game {Spread(gameMs)}, naive {Spread(naiveMs)} ms over the rounds)");
            return (g, floorMs, ratio <= goal);
        }
        finally
        {
            naive.Dispose();
            floor.Dispose();
            host.Close();
        }
    }

    private static double Time(NaiveReplay replay, Scene scene, float blend, int frames, Stopwatch watch)
    {
        watch.Restart();
        for (int i = 0; i < frames; i++) replay.Frame(scene, blend);
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>The lowest and highest of the rounds.</summary>
    private static string Spread(double[] values) => $"{values.Min():F2}–{values.Max():F2}";

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's rounds in order. Seven rounds give sorted[3]; four
        // rounds of 2, 3, 5 and 9 give (3 + 5) / 2 = 4.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}

