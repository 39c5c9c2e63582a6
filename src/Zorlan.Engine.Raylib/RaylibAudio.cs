using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// The sound device through Raylib: clips become sounds for one-shots (a few voices each, so quick repeats
/// overlap instead of cutting each other off), and music streams from the clip's samples, looping as asked.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 4;
    private const int ChunkFrames = 4096;

    private readonly Dictionary<AudioClip, Voiced?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly short[] _chunk = new short[ChunkFrames];
    private AudioStream _stream;
    private bool _hasStream;
    private int _streamRate;
    private AudioClip? _music;
    private bool _loop;
    private int _cursor;
    private int _chunksAfterEnd = -1;
    private bool _disposed;
    private float _musicVolume = 1f;

    private static bool _alsaQuiet;

    private sealed class Voiced
    {
        public required Sound[] Sounds;
        public int Next;
    }

    private RaylibAudio() { }

    /// <summary>Opens the default sound device; null when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        QuietAlsa();
        InitAudioDevice();
        if (!IsAudioDeviceReady()) return null;
        SetAudioStreamBufferSizeDefault(ChunkFrames);
        return new RaylibAudio();
    }

    public bool Available => !_disposed;
    public bool MusicPlaying { get; private set; }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (_hasStream) SetAudioStreamVolume(_stream, _musicVolume);
        }
    }
    public int CachedClips => _sounds.Count;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_disposed || volume <= 0) return;
        if (!_sounds.TryGetValue(clip, out var v))
        {
            v = Convert(clip);
            _sounds[clip] = v;
        }
        if (v is null) return;
        // A free voice if there is one, else the oldest.
        Sound pick = v.Sounds[v.Next];
        foreach (var s in v.Sounds)
            if (!IsSoundPlaying(s)) { pick = s; break; }
        v.Next = (v.Next + 1) % v.Sounds.Length;
        SetSoundVolume(pick, Math.Clamp(volume, 0f, 1f));
        PlaySound(pick);
    }

    private static unsafe Voiced? Convert(AudioClip clip)
    {
        if (clip.Length == 0 || clip.SampleRate <= 0) return null;
        Sound main;
        fixed (short* p = clip.Pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            main = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(main)) return null;
        var sounds = new Sound[Voices];
        sounds[0] = main;
        for (int i = 1; i < Voices; i++) sounds[i] = LoadSoundAlias(main);
        return new Voiced { Sounds = sounds };
    }

    public void PlayMusic(AudioClip clip, bool loop)
    {
        if (_disposed) return;
        StopMusic();
        if (clip.Length == 0 || clip.SampleRate <= 0) return;
        if (!_hasStream || _streamRate != clip.SampleRate)
        {
            if (_hasStream) UnloadAudioStream(_stream);
            _stream = LoadAudioStream((uint)clip.SampleRate, 16, 1);
            _hasStream = IsAudioStreamValid(_stream);
            _streamRate = clip.SampleRate;
            if (!_hasStream) return;
            SetAudioStreamVolume(_stream, _musicVolume);
        }
        _music = clip;
        _loop = loop;
        _cursor = 0;
        _chunksAfterEnd = -1;
        // Both halves of the stream's buffer go in before it starts, so the first moments are not silent.
        Fill();
        Fill();
        PlayAudioStream(_stream);
        MusicPlaying = true;
    }

    public void StopMusic()
    {
        if (_hasStream) StopAudioStream(_stream);
        MusicPlaying = false;
        _music = null;
    }

    /// <summary>Keeps the music stream fed; call once a frame.</summary>
    public void Update()
    {
        if (!MusicPlaying || !_hasStream) return;
        for (int i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            // The half that just finished held the clip's end: all of it has been heard.
            if (_chunksAfterEnd >= 1)
            {
                StopMusic();
                return;
            }
            Fill();
        }
    }

    private unsafe void Fill()
    {
        var clip = _music!;
        var src = clip.Pcm;
        int written = 0;
        while (written < ChunkFrames)
        {
            if (_cursor >= src.Length)
            {
                if (_loop) _cursor = 0;
                else break;
            }
            int n = Math.Min(ChunkFrames - written, src.Length - _cursor);
            Array.Copy(src, _cursor, _chunk, written, n);
            _cursor += n;
            written += n;
        }
        if (written < ChunkFrames) Array.Clear(_chunk, written, ChunkFrames - written);
        if (!_loop && _cursor >= src.Length) _chunksAfterEnd++;
        fixed (short* p = _chunk) UpdateAudioStream(_stream, p, ChunkFrames);
    }

    /// <summary>
    /// The ALSA library prints its own lines ("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'" and a
    /// dozen more) while the audio backend probes for a device, and on a machine without a sound card that is a
    /// screenful at every start. Its error handler is replaced by one that drops them, in the same loaded library the
    /// backend then opens; what matters is said once by the host in its own words.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaError);
    }

    // ALSA calls it with a format and its arguments after these; reading none of them is safe in the C calling convention.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaError(nint file, int line, nint function, int error, nint format) { }

    public void Dispose()
    {
        if (_disposed) return;
        StopMusic();
        foreach (var v in _sounds.Values)
        {
            if (v is null) continue;
            for (int i = 1; i < v.Sounds.Length; i++) UnloadSoundAlias(v.Sounds[i]);
            UnloadSound(v.Sounds[0]);
        }
        _sounds.Clear();
        if (_hasStream) UnloadAudioStream(_stream);
        _hasStream = false;
        CloseAudioDevice();
        _disposed = true;
    }
}
