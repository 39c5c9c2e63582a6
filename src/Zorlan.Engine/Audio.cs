namespace Zorlan.Engine;

/// <summary>A sound: mono samples from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Seconds => Samples.Length / (float)SampleRate;
}

/// <summary>The sound device as the engine sees it: one music channel and one-shot sounds.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    void PlayMusic(AudioClip clip, bool loop);
    void StopMusic();
    bool MusicPlaying { get; }
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>No sound device: nothing is heard, and what would have played is counted.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool Available => false;
    public bool MusicPlaying { get; private set; }
    public AudioClip? Music { get; private set; }
    public List<string> OneShots { get; } = new();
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
    public float Volume { get; set; } = 1f;
    public bool IsPlaying => Runtime.Audio.MusicPlaying && _playing;
    private bool _playing;

    public void Play()
    {
        if (Clip is null) return;
        _playing = true;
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
