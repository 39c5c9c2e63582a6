/*
 * Checks the generated sounds by measuring their samples: length, peak, mean, silent ends, the
 * music's loop seam and loudness. Clip finds a sound by name in one set made for the whole class,
 * and Db turns a linear level into decibels below full scale. The levels depend on one another: a
 * louder music track can fail the comparison with the effects even though no effect has changed.
 */
using Zorlan.Engine;
using Zorlan.Game.Art;

namespace Zorlan.Tests.Art;

public class GameSoundsTests
{
    private static readonly GameSounds Sounds = GameSounds.Create();

    private static AudioClip Clip(string name) => Sounds.All.Single(c => c.Name == name);

    /// <summary>
    /// An amplitude of 1 is 0 dB, 0.5 about -6 dB and 0.1 is -20 dB. Silence gives minus infinity,
    /// which fails the range checks.
    /// </summary>
    private static double Db(float amplitude) => 20 * Math.Log10(amplitude);

    [Theory]
    [InlineData("Play", 0.02, 0.1)]
    // Eating may play it twenty times a second: little more than one blip may ring at a time.
    [InlineData("Eat", 0.02, 0.08)]
    [InlineData("Dead", 0.5, 3)]
    [InlineData("Ground", 8, 30)]
    public void Each_clip_is_audible_in_range_unclipped_and_centred(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Seconds, shortest, longest);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // Headroom: nothing near full scale, so nothing flattens when it mixes with another sound.
        Assert.InRange(clip.Peak(), 0.3f, 0.75f);
        Assert.True(MathF.Abs(clip.Mean()) < 1e-3f, $"{name} has a DC offset of {clip.Mean()}");
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Eat")]
    [InlineData("Dead")]
    public void One_shots_start_and_end_in_silence(string name)
    {
        // A sound that starts or stops away from zero clicks.
        var s = Clip(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends at {s[^1]}");
    }

    [Fact]
    public void The_music_loops_on_whole_bars_without_a_click_at_the_seam()
    {
        var s = Sounds.Ground.Samples;
        Assert.Equal(GameSounds.Bars * GameSounds.BarSamples, s.Length);
        // Holds each jump between neighbouring samples within the clip. The jump from the last
        // sample back to the first is kept out, since it is the one being judged.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The value 95 % of the way up the sorted jumps, index 949 for 999 of them, so a few sharp
        // attacks cannot loosen the limit.
        float typical = steps[steps.Length * 95 / 100];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"the seam jumps {seam}, while 95 % of the steps inside are at most {typical}");
        // The seam carries on the wave's slope too: no kink from one side to the other.
        float before = s[^1] - s[^2], after = s[1] - s[0];
        Assert.True(MathF.Abs(after - before) <= typical, $"the slope turns from {before} to {after} at the seam");
    }

    [Fact]
    public void The_music_sits_under_the_effects()
    {
        double music = Db(Sounds.Ground.Rms());
        Assert.InRange(music, -19, -17);
        foreach (var effect in new[] { Sounds.Play, Sounds.Eat, Sounds.Dead })
        {
            double level = Db(effect.Rms());
            Assert.InRange(level, -16, -11);
            // This can be the tighter bound: with the music at -17 dB an effect needs -14,
            // although -16 passes the range above.
            Assert.True(level >= music + 3, $"{effect.Name} at {level:F1} dBFS does not stand over the music at {music:F1} dBFS");
        }
    }

    [Fact]
    public void The_same_samples_come_out_every_time_and_the_shared_set_is_made_once()
    {
        var again = GameSounds.Create();
        // Zip pairs the clips by position, so both sets must list them in the same order.
        foreach (var (a, b) in Sounds.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"{a.Name} came out different");
        }
        Assert.Same(GameSounds.Shared, GameSounds.Shared);
        Assert.Equal(["Dead", "Play", "Ground", "Eat"], GameSounds.Shared.All.Select(c => c.Name));
    }
}
