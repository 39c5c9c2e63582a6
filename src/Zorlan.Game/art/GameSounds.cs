using System.Runtime.CompilerServices;
using Zorlan.Engine;

namespace Zorlan.Game.Art;

/// <summary>
/// Every sound the game plays, synthesised once at start-up: a soft click for buttons, a bubbly blip for eating and
/// selecting, a falling phrase for the player's death, and a relaxed groove that loops under a game. The effects sit
/// at −12 to −15 dBFS RMS and the music at −18, under them, all with headroom below full scale. Nothing here draws on
/// the engine's shared random generator (that would shift the game's own sequence): the only noise is a fixed one.
/// </summary>
public sealed class GameSounds
{
    public const int SampleRate = 44100;
    /// <summary>The groove: eight bars of four beats at 100 beats a minute, 19.2 s.</summary>
    public const int BeatsPerMinute = 100;
    public const int Bars = 8;
    /// <summary>A sixteenth note, a whole number of samples at this tempo, so every bar starts on a sample.</summary>
    public const int Sixteenth = SampleRate * 60 / BeatsPerMinute / 4;
    public const int BarSamples = 16 * Sixteenth;

    /// <summary>Target levels, RMS over the whole clip in dBFS; the music sits under the effects.</summary>
    public const float MusicRmsDb = -18f, DeadRmsDb = -12f, EatRmsDb = -13f, PlayRmsDb = -14f;
    /// <summary>No clip peaks above these, whatever its RMS would ask for.</summary>
    public const float MusicPeakDb = -6f, EffectPeakDb = -3f;

    // The second sixteenth of each pair comes at 60 % of the eighth instead of half-way: the swing.
    private const int Swing = Sixteenth / 5;
    private const float Tau = 2 * MathF.PI;

    private static readonly Lazy<GameSounds> SharedSounds = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    // I – vi – ii – V in C, a bar each, twice round: C major ninth, A minor ninth, D minor ninth, G thirteenth.
    private static readonly int[] Roots = [36, 33, 38, 31];
    private static readonly int[][] Voicings = [[52, 55, 59, 62], [52, 55, 59, 60], [53, 57, 60, 64], [53, 57, 59, 64]];

    // The mallet tune: bar, sixteenth, note, length in sixteenths. The second time round it climbs higher and comes home.
    private static readonly (int Bar, int Step, int Note, int Steps)[] Tune =
    [
        (0, 0, 76, 2), (0, 2, 79, 2), (0, 6, 81, 2), (0, 8, 79, 4), (0, 14, 76, 2),
        (1, 2, 76, 2), (1, 4, 74, 2), (1, 6, 72, 2), (1, 10, 69, 4),
        (2, 0, 69, 2), (2, 2, 72, 2), (2, 4, 74, 2), (2, 6, 76, 4), (2, 12, 74, 2), (2, 14, 72, 2),
        (3, 0, 74, 4), (3, 4, 76, 2), (3, 6, 74, 2), (3, 8, 71, 6),
        (4, 0, 79, 2), (4, 2, 76, 2), (4, 4, 79, 2), (4, 6, 84, 4), (4, 12, 83, 2), (4, 14, 81, 2),
        (5, 0, 79, 4), (5, 4, 76, 2), (5, 8, 74, 2), (5, 10, 76, 4),
        (6, 0, 77, 2), (6, 2, 76, 2), (6, 4, 74, 2), (6, 6, 72, 2), (6, 8, 69, 4), (6, 14, 72, 2),
        (7, 0, 74, 6), (7, 8, 67, 2), (7, 10, 71, 2), (7, 12, 74, 2),
    ];

    // Bass line of a bar: sixteenth, semitones over the root (-1: a semitone under the next bar's root, leading into it), length, weight.
    private static readonly (int Step, int Interval, int Steps, float Weight)[] BassLine =
        [(0, 0, 3, 1f), (3, 0, 1, 0.6f), (6, 12, 2, 0.8f), (8, 7, 2, 0.85f), (10, 0, 3, 0.9f), (14, -1, 2, 0.7f)];
    private static readonly (int Step, int Steps, float Weight)[] Comping = [(0, 5, 0.9f), (6, 2, 0.6f), (10, 3, 0.75f)];
    private static readonly (int Step, float Weight)[] Kicks = [(0, 1f), (7, 0.7f), (10, 0.85f)];
    private static readonly (int Step, float Weight)[] Snares = [(4, 1f), (12, 1f), (15, 0.2f)];

    // A sine table read with linear steps: within 3e-7 of the true sine (far under 16-bit resolution), a few
    // times quicker than computing it, which is most of the start-up time of the music.
    private const int SineSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    /// <summary>The one set of sounds the game uses, made on first use.</summary>
    public static GameSounds Shared => SharedSounds.Value;

    /// <summary>Synthesises a fresh set: the same samples every time.</summary>
    public static GameSounds Create() => new();

    private GameSounds()
    {
        // The loop is nearly all of the work; the effects are made beside it.
        var ground = Task.Run(MakeGround);
        Dead = MakeDead();
        Play = MakePlay();
        Eat = MakeEat();
        Ground = ground.GetAwaiter().GetResult();
    }

    /// <summary>The player's death: three falling notes and a long sigh down to the low tonic.</summary>
    public AudioClip Dead { get; }
    /// <summary>A button: a short, soft wooden tick.</summary>
    public AudioClip Play { get; }
    /// <summary>The music under a game, made to loop: its last sample runs into its first.</summary>
    public AudioClip Ground { get; }
    /// <summary>Eating and selecting: a light rising bubble, short enough to repeat twenty times a second.</summary>
    public AudioClip Eat { get; }

    public IReadOnlyList<AudioClip> All => [Dead, Play, Ground, Eat];

    private static AudioClip MakePlay()
    {
        var s = new float[Samples(0.05f)];
        Render(s, false, 0, new Note(Wave.Sine, 700, 1f, 0.0015f, 0.02f, 0.025f, 0.004f) { FromHz = 1500, Glide = 0.006f });
        Render(s, false, 0, new Note(Wave.Sine, 380, 0.4f, 0.002f, 0.025f, 0.025f, 0.004f) { FromHz = 520, Glide = 0.01f });
        return Finish("Play", s, PlayRmsDb, EffectPeakDb, loop: false);
    }

    private static AudioClip MakeEat()
    {
        // A bubble rises in pitch as it closes; a quick glide up an octave reads as one.
        var s = new float[Samples(0.06f)];
        Render(s, false, 0, new Note(Wave.Sine, 1100, 1f, 0.003f, 0.03f, 0.04f, 0.005f) { FromHz = 540, Glide = 0.018f });
        Render(s, false, 0, new Note(Wave.Sine, 2200, 0.08f, 0.003f, 0.012f, 0.03f, 0.004f) { FromHz = 1080, Glide = 0.018f });
        return Finish("Eat", s, EatRmsDb, EffectPeakDb, loop: false);
    }

    private static AudioClip MakeDead()
    {
        var s = new float[Samples(1.75f)];
        int step = Samples(0.15f);
        int[] falling = [79, 75, 72];
        for (int i = 0; i < falling.Length; i++)
            Render(s, false, i * step, new Note(Wave.Triangle, Hz(falling[i]), 0.7f, 0.006f, 0.5f, 0.11f, 0.03f));
        int last = falling.Length * step;
        // The last note slides down a fifth, wavering as it goes, over a soft octave below.
        Render(s, false, last, new Note(Wave.Triangle, Hz(60), 0.9f, 0.008f, 1.2f, 0.75f, 0.1f)
        { FromHz = Hz(67), Glide = 0.3f, VibratoHz = 5.5f, Vibrato = 0.01f });
        Render(s, false, last, new Note(Wave.Sine, Hz(48), 0.25f, 0.02f, 1.2f, 0.75f, 0.1f) { FromHz = Hz(55), Glide = 0.3f });
        return Finish("Dead", s, DeadRmsDb, EffectPeakDb, loop: false);
    }

    private static AudioClip MakeGround()
    {
        // Every part plays into the one buffer, the tune first (its echo hears the tune alone), so that making the
        // music holds one loop's samples and the echo's at the most, not one buffer a part.
        var mix = new float[Bars * BarSamples];
        MakeTune(mix);
        MakeBass(mix);
        MakeKeys(mix);
        MakeDrums(mix);
        SoftenPeaks(mix, MusicRmsDb, MusicPeakDb);
        return Finish("Ground", mix, MusicRmsDb, MusicPeakDb, loop: true);
    }

    private static void MakeBass(float[] s)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = bar % Roots.Length, root = Roots[chord], next = Roots[(chord + 1) % Roots.Length];
            foreach (var (step, interval, steps, weight) in BassLine)
            {
                int note = interval < 0 ? next - 1 : root + interval;
                Render(s, true, At(bar, step), new Note(Wave.Warm, Hz(note), 0.42f * weight, 0.004f, 0.6f, Seconds(steps) - 0.02f, 0.03f));
            }
        }
    }

    private static void MakeKeys(float[] s)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            var voicing = Voicings[bar % Voicings.Length];
            foreach (var (step, steps, weight) in Comping)
                // Strummed a little from the bottom up, as a hand would.
                for (int v = 0; v < voicing.Length; v++)
                    Render(s, true, At(bar, step) + v * Samples(0.006f),
                        new Note(Wave.Keys, Hz(voicing[v]), 0.085f * weight, 0.003f, 1f, Seconds(steps), 0.08f) { Bright = 0.3f });
        }
    }

    private static void MakeDrums(float[] s)
    {
        uint noise = 0x9E3779B9;
        for (int bar = 0; bar < Bars; bar++)
        {
            foreach (var (step, weight) in Kicks)
                Render(s, true, At(bar, step), new Note(Wave.Sine, 46, 0.65f * weight, 0.001f, 0.14f, 0.25f, 0.02f) { FromHz = 150, Glide = 0.03f });
            foreach (var (step, weight) in Snares)
            {
                Render(s, true, At(bar, step), new Note(Wave.Sine, 180, 0.3f * weight, 0.001f, 0.05f, 0.1f, 0.02f) { FromHz = 260, Glide = 0.01f });
                Hiss(s, At(bar, step), 0.3f * weight, 0.06f, 1200, 5000, ref noise);
            }
            // Hats on every eighth, leaning on the off-beats, with two swung sixteenths for the shuffle.
            for (int step = 0; step < 16; step++)
            {
                float weight = step % 4 == 2 ? 1f : step % 2 == 0 ? 0.6f : step is 7 or 15 ? 0.35f : 0;
                if (weight > 0) Hiss(s, At(bar, step), 0.1f * weight, 0.018f, 5000, 11000, ref noise);
            }
        }
    }

    private static void MakeTune(float[] dry)
    {
        foreach (var (bar, step, note, steps) in Tune)
            Render(dry, true, At(bar, step), new Note(Wave.Mallet, Hz(note), 0.24f, 0.002f, 0.4f, Seconds(steps), 0.06f) { Bright = 0.05f });
        var echo = Echo(dry, 3 * Sixteenth, 0.3f);
        for (int i = 0; i < dry.Length; i++) dry[i] += 0.3f * echo[i];
    }

    /// <summary>Where a sixteenth of a bar starts, with the swing.</summary>
    private static int At(int bar, int step) => bar * BarSamples + step * Sixteenth + (step % 2 == 1 ? Swing : 0);

    private static float Seconds(int sixteenths) => sixteenths * Sixteenth / (float)SampleRate;

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    private static float Hz(int midiNote) => 440f * MathF.Pow(2, (midiNote - 69) / 12f);

    private static float Db(float db) => MathF.Pow(10, db / 20);

    /// <summary>
    /// The repeats of a feedback delay over a loop. It runs round twice, so that the beginning hears the echoes of
    /// the end just as it does when the loop plays on.
    /// </summary>
    private static float[] Echo(float[] dry, int delay, float feedback)
    {
        var wet = new float[dry.Length];
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < dry.Length; i++)
            {
                int from = i - delay;
                if (from < 0) from += dry.Length;
                wet[i] = dry[from] + feedback * wet[from];
            }
        return wet;
    }

    /// <summary>
    /// Rounds off the few loudest moments (the downbeats, where kick, bass and chord land together) so that the
    /// groove can reach its level under the peak ceiling: quiet parts pass as they are, and above a knee 3 dB under
    /// the ceiling the wave bends smoothly toward the ceiling.
    /// </summary>
    private static void SoftenPeaks(float[] s, float rmsDb, float ceilingDb)
    {
        float gain = Db(rmsDb) / Rms(s);
        float knee = Db(ceilingDb - 3), room = Db(ceilingDb) - knee;
        for (int i = 0; i < s.Length; i++)
        {
            float v = s[i] * gain, size = MathF.Abs(v);
            s[i] = size <= knee ? v : MathF.CopySign(knee + room * MathF.Tanh((size - knee) / room), v);
        }
    }

    /// <summary>Brings a clip to its level (RMS, held under the peak ceiling) and, for a one-shot, fades the last moments to silence.</summary>
    private static AudioClip Finish(string name, float[] s, float rmsDb, float peakDb, bool loop)
    {
        if (loop)
        {
            // Taking out the mean keeps the seam whole: the same value comes off both ends.
            double sum = 0;
            foreach (var v in s) sum += v;
            float mean = (float)(sum / s.Length);
            for (int i = 0; i < s.Length; i++) s[i] -= mean;
        }
        else
        {
            int fade = Math.Min(s.Length, Samples(0.004f));
            for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= Smooth(i / (float)fade);
        }
        float gain = MathF.Min(Db(rmsDb) / Rms(s), Db(peakDb) / Peak(s));
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return new AudioClip(name, s, SampleRate);
    }

    private static float Rms(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    private static float Peak(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    private enum Wave { Sine, Warm, Triangle, Keys, Mallet }

    /// <summary>
    /// One voice: a wave whose pitch glides from <see cref="FromHz"/> to <c>Hz</c>, with an attack, an exponential
    /// decay (0: none), held for <c>Gate</c> seconds and then released. Times are in seconds.
    /// </summary>
    private readonly record struct Note(Wave Wave, float Hz, float Gain, float Attack, float Decay, float Gate, float Release)
    {
        public float FromHz { get; init; }
        /// <summary>Time constant of the glide.</summary>
        public float Glide { get; init; }
        /// <summary>Time constant in which the bright overtones of keys and mallets die away.</summary>
        public float Bright { get; init; }
        public float VibratoHz { get; init; }
        /// <summary>Vibrato depth, a fraction of the pitch.</summary>
        public float Vibrato { get; init; }
    }

    /// <summary>Adds a voice into the buffer from <paramref name="start"/> on; in a loop its tail wraps round to the beginning.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Render(float[] buffer, bool loop, int start, in Note n)
    {
        int gate = Samples(n.Gate);
        // Released to about −50 dB: what is left is far under anything else playing.
        int length = gate + Samples(n.Release * 6);
        int attack = Math.Max(1, Samples(n.Attack));
        float decayStep = n.Decay > 0 ? MathF.Exp(-1f / (n.Decay * SampleRate)) : 1f;
        float releaseStep = MathF.Exp(-1f / (n.Release * SampleRate));
        float glideStep = n.Glide > 0 ? MathF.Exp(-1f / (n.Glide * SampleRate)) : 0f;
        float brightStep = n.Bright > 0 ? MathF.Exp(-1f / (n.Bright * SampleRate)) : 0f;
        float vibratoStep = Tau * n.VibratoHz / SampleRate;
        float glide = n.FromHz > 0 ? n.FromHz - n.Hz : 0f;
        float phase = 0, wobble = 0, level = n.Gain, release = 1, bright = 1;
        float hzToStep = Tau / SampleRate, settle = n.Hz, vibrato = n.Vibrato;
        var wave = n.Wave;
        int at = start % buffer.Length;
        for (int i = 0; i < length; i++, at++)
        {
            if (at == buffer.Length)
            {
                if (!loop) break;
                at = 0;
            }
            float env = level * release;
            if (i < attack) env *= Smooth(i / (float)attack);
            buffer[at] += env * Shape(wave, phase, bright);
            float hz = settle + glide;
            if (vibrato > 0)
            {
                hz *= 1 + vibrato * Sin(wobble);
                wobble += vibratoStep;
            }
            phase += hz * hzToStep;
            if (phase >= Tau) phase -= Tau;
            glide *= glideStep;
            level *= decayStep;
            bright *= brightStep;
            if (i >= gate) release *= releaseStep;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Shape(Wave wave, float p, float bright) => wave switch
    {
        Wave.Sine => Sin(p),
        // The fundamental with a little of the next two harmonics, so that small speakers still carry a bass.
        Wave.Warm => Sin(p) + 0.3f * Sin(2 * p) + 0.1f * Sin(3 * p),
        // A triangle of three partials: soft and hollow, with no buzz.
        Wave.Triangle => Sin(p) - Sin(3 * p) / 9 + Sin(5 * p) / 25,
        // A sine bent by itself: bright as the key strikes, mellowing as it rings, like an electric piano.
        Wave.Keys => Sin(p + (0.25f + 1.2f * bright) * Sin(p)),
        // The fundamental and a partial two octaves up that dies at once, as on a marimba bar.
        Wave.Mallet => Sin(p) + 0.35f * bright * Sin(4 * p),
        _ => 0,
    };

    private static float[] MakeSineTable()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(Tau * i / SineSize);
        return t;
    }

    /// <summary>The sine of any phase in radians (negative ones too).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin(float radians)
    {
        float x = radians * (SineSize / Tau);
        float floor = MathF.Floor(x);
        int i = (int)floor & (SineSize - 1);
        float[] t = SineTable;
        return t[i] + (x - floor) * (t[i + 1] - t[i]);
    }

    /// <summary>A noise burst through a band of one-pole filters, for the snare's rattle and the hats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hiss(float[] buffer, int start, float gain, float decay, float lowHz, float highHz, ref uint noise)
    {
        float high = 1 - MathF.Exp(-Tau * highHz / SampleRate), low = 1 - MathF.Exp(-Tau * lowHz / SampleRate);
        float step = MathF.Exp(-1f / (decay * SampleRate));
        float first = 0, belowHigh = 0, belowLow = 0, level = gain;
        int length = Samples(decay * 7);
        int at = start % buffer.Length;
        for (int i = 0; i < length; i++, at++)
        {
            if (at == buffer.Length) at = 0;
            // xorshift32: a fixed noise, the same every run.
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            float white = (noise / (float)uint.MaxValue) * 2 - 1;
            // Two poles above the band, so that the top stays soft; one below it.
            first += high * (white - first);
            belowHigh += high * (first - belowHigh);
            belowLow += low * (belowHigh - belowLow);
            float env = i < 40 ? level * i / 40f : level;
            buffer[at] += env * (belowHigh - belowLow);
            level *= step;
        }
    }
}
