namespace Zorlan.Engine;

/// <summary>The one audio source of an object: a clip that can loop as music, and one-shot sounds.</summary>
public sealed class AudioSource : Component
{
    private bool _playing;
    private float _volume = 1f;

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
