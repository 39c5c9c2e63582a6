namespace Zorlan.Engine;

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
