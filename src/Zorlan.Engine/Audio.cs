using System.Buffers.Binary;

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

/// <summary>16-bit PCM mono WAV files: the canonical 44-byte header and the samples.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Pcm;
        if ((long)samples.Length * 2 > int.MaxValue - HeaderBytes) throw new ArgumentException($"clip {clip.Name} is too long for a WAV file");
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + 2 * i)..], samples[i]);
        stream.Write(bytes);
    }

    /// <summary>Reads a file that <see cref="Write"/> could have made; other layouts are refused with a clear message.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var span = copy.GetBuffer().AsSpan(0, (int)copy.Length);
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        int rate = 0, pos = 12;
        bool format = false;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            pos += 8;
            if (size < 0 || size > span.Length - pos) throw new InvalidDataException($"{name}: a chunk runs past the end of the file");
            var body = span.Slice(pos, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1 || BinaryPrimitives.ReadInt16LittleEndian(body[2..]) != 1
                    || BinaryPrimitives.ReadInt16LittleEndian(body[14..]) != 16)
                    throw new InvalidDataException($"{name}: only 16-bit PCM mono is read");
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                if (rate <= 0) throw new InvalidDataException($"{name}: the sample rate is {rate}");
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format) throw new InvalidDataException($"{name}: the samples come before their format");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                return new AudioClip(name, samples, rate);
            }
            pos += size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no samples in the file");
    }
}

/// <summary>The sound device as the engine sees it: one music channel and one-shot sounds.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    void PlayMusic(AudioClip clip, bool loop);
    void StopMusic();
    bool MusicPlaying { get; }
    /// <summary>Gain of the music channel, 0 to 1, on top of the clip's own level; kept across clips.</summary>
    float MusicVolume { get; set; }
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>No sound device: nothing is heard, and what would have played is counted.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool Available => false;
    public bool MusicPlaying { get; private set; }
    public AudioClip? Music { get; private set; }
    public float MusicVolume { get; set; } = 1f;
    // Room for all it keeps, made at once, so that counting costs no allocation in play.
    public List<string> OneShots { get; } = new(1000);
    public void PlayMusic(AudioClip clip, bool loop) { Music = clip; MusicPlaying = true; }
    public void StopMusic() => MusicPlaying = false;
    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (OneShots.Count < 1000) OneShots.Add(clip.Name);
    }
}

/// <summary>The one audio source of an object: a clip that can loop as music, and one-shot sounds.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Gain of what this source plays: its one-shots, and its clip while it plays as music.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_playing) Runtime.Audio.MusicVolume = value;
        }
    }
    public bool IsPlaying => Runtime.Audio.MusicPlaying && _playing;
    private bool _playing;
    private float _volume = 1f;

    public void Play()
    {
        if (Clip is null) return;
        _playing = true;
        Runtime.Audio.MusicVolume = _volume;
        Runtime.Audio.PlayMusic(Clip, Loop);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Runtime.Audio.StopMusic();
    }

    public void PlayOneShot(AudioClip clip) => Runtime.Audio.PlayOneShot(clip, Volume);
}
