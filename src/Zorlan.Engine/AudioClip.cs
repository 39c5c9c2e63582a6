namespace Zorlan.Engine;

/// <summary>
/// A sound: mono samples from −1 to 1 at a sample rate, kept as 16-bit samples (what a WAV file and the sound device
/// take, at half the memory of floats).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        SampleRate = sampleRate;
        Pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) Pcm[i] = ToPcm(samples[i]);
    }

    public AudioClip(string name, short[] pcm, int sampleRate = 44100)
    {
        Name = name;
        SampleRate = sampleRate;
        Pcm = pcm;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>The samples as 16-bit values, full scale ±32767.</summary>
    public short[] Pcm { get; }
    public int Length => Pcm.Length;
    public float Seconds => Pcm.Length / (float)SampleRate;

    /// <summary>The samples as floats from −1 to 1, made on each call.</summary>
    public float[] Samples
    {
        get
        {
            var s = new float[Pcm.Length];
            for (int i = 0; i < s.Length; i++) s[i] = ToFloat(Pcm[i]);
            return s;
        }
    }

    /// <summary>A sample from −1 to 1 as a 16-bit value: out of range held at full scale, not a number as silence.</summary>
    public static short ToPcm(float s) => (short)MathF.Round((float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f) * short.MaxValue);

    public static float ToFloat(short s) => Math.Max(-1f, s / (float)short.MaxValue);

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        float peak = 0;
        foreach (var s in Pcm) peak = MathF.Max(peak, MathF.Abs(ToFloat(s)));
        return peak;
    }

    /// <summary>Root mean square over the whole clip.</summary>
    public float Rms()
    {
        double sum = 0;
        foreach (var s in Pcm) sum += (double)ToFloat(s) * ToFloat(s);
        return Pcm.Length == 0 ? 0 : (float)Math.Sqrt(sum / Pcm.Length);
    }

    /// <summary>The mean sample: the clip's DC offset.</summary>
    public float Mean()
    {
        double sum = 0;
        foreach (var s in Pcm) sum += ToFloat(s);
        return Pcm.Length == 0 ? 0 : (float)(sum / Pcm.Length);
    }

    /// <summary>Writes the clip as a 16-bit mono WAV file.</summary>
    public void SaveWav(string path)
    {
        using var file = File.Create(path);
        WavFile.Write(file, this);
    }
}
