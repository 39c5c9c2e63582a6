namespace Zorlan.Engine;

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
