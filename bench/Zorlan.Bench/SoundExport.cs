/*
 * Times the making of the game's sounds, once from cold and then averaged over ten more makings,
 * and writes the first set to a folder as one WAV file per clip, with its length and levels on the
 * console. The exit code is 1 when the folder or a file cannot be written.
 */
using System.Diagnostics;
using Zorlan.Game.Art;

namespace Zorlan.Bench;

/// <summary>Writes the game's sounds as WAV files for listening and checking, with how long making them took.</summary>
public static class SoundExport
{
    public static int Run(string folder)
    {
        var watch = Stopwatch.StartNew();
        var sounds = GameSounds.Create();
        double cold = watch.Elapsed.TotalMilliseconds;
        const int Runs = 10;
        watch.Restart();
        for (int i = 0; i < Runs; i++) GameSounds.Create();
        double warm = watch.Elapsed.TotalMilliseconds / Runs;
        Console.WriteLine($"made in {cold:F0} ms on first use, {warm:F0} ms once warm");

        try
        {
            Directory.CreateDirectory(folder);
            foreach (var clip in sounds.All)
            {
                var path = Path.Combine(folder, clip.Name + ".wav");
                clip.SaveWav(path);
                Console.WriteLine($"{path}: {clip.Seconds:F3} s, peak {Db(clip.Peak()):F1} dBFS, RMS {Db(clip.Rms()):F1} dBFS, mean {clip.Mean():E1}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot write the sounds to {folder}: {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Decibels against an amplitude of 1.0, so 0.5 gives about -6.0. The floor of 1e-9 makes
    /// silence read -180 instead of minus infinity.
    /// </summary>
    private static double Db(float amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9f));
}
