using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Plays the mixer's voices on the audio device. A one-shot voice is an alias of the clip's sound
/// (the samples are loaded once per clip and shared); a looping voice, or one that starts part way
/// in, is a music stream read from the clip's WAVE bytes, which loops without a gap. Those bytes
/// live in pinned memory because the stream keeps reading them after it is opened.
/// Without a device nothing here is called: <see cref="Open"/> and <see cref="ForOpenDevice"/>
/// hand out the <see cref="SilentAudioBackend"/> instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, LoadedClip> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private readonly Log _log;
    private readonly bool _ownsDevice;
    private bool _disposed;

    private RaylibAudioBackend(Log log, bool ownsDevice)
    {
        _log = log;
        _ownsDevice = ownsDevice;
    }

    public bool IsAvailable => !_disposed;

    /// <summary>Voices sounding on the device now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Opens the audio device and plays on it, or runs silent when there is none.</summary>
    public static IAudioBackend Open(Log log)
    {
        if (!IsAudioDeviceReady())
        {
            InitAudioDevice();
        }

        if (!IsAudioDeviceReady())
        {
            log.Warning("No audio device: the game runs silent.");
            return new SilentAudioBackend();
        }

        return new RaylibAudioBackend(log, ownsDevice: true);
    }

    /// <summary>Plays on a device that was opened elsewhere (and is closed there), or runs silent.</summary>
    public static IAudioBackend ForOpenDevice(Log log) =>
        IsAudioDeviceReady() ? new RaylibAudioBackend(log, ownsDevice: false) : new SilentAudioBackend();

    public void Start(int voice, AudioClip clip, AudioVoiceSettings settings, bool loop, float startTime)
    {
        if (_disposed)
        {
            return;
        }

        Stop(voice);
        var loaded = Load(clip);
        Voice v;
        if (loop || startTime > 0.01f)
        {
            var music = LoadMusicStreamFromMemory(".wav", loaded.Wave);
            if (!IsMusicValid(music))
            {
                _log.Warning($"Could not open '{clip.Name}' as a stream.");
                return;
            }

            music.Looping = loop;
            v = new Voice { Music = music, IsMusic = true };
            PlayMusicStream(music);
            if (startTime > 0f)
            {
                SeekMusicStream(music, Math.Min(startTime, clip.Length - 0.01f));
            }
        }
        else
        {
            v = new Voice { Sound = LoadSoundAlias(loaded.Sound) };
        }

        _voices[voice] = v;
        Apply(v, settings);
        if (!v.IsMusic)
        {
            PlaySound(v.Sound);
        }
    }

    public void Change(int voice, AudioVoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            Apply(v, settings);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Paused = true;
        if (v.IsMusic)
        {
            PauseMusicStream(v.Music);
        }
        else
        {
            PauseSound(v.Sound);
        }
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        v.Paused = false;
        if (v.IsMusic)
        {
            ResumeMusicStream(v.Music);
        }
        else
        {
            ResumeSound(v.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Unload(v);
        }
    }

    public void EndFrame()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                UpdateMusicStream(v.Music);
            }

            var playing = v.IsMusic ? IsMusicStreamPlaying(v.Music) : IsSoundPlaying(v.Sound);
            if (!playing && !v.Paused)
            {
                _ended.Add(id);
            }
        }

        foreach (var id in _ended)
        {
            Stop(id);
        }

        _ended.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            Unload(v);
        }

        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            UnloadSound(c.Sound);
        }

        _clips.Clear();
        _disposed = true;
        if (_ownsDevice)
        {
            CloseAudioDevice();
        }
    }

    // The device weighs its left channel by the pan and its right by one minus it (0.5 centred),
    // so the engine's -1 (left) to 1 (right) maps to 1 down to 0.
    private static float DevicePan(float pan) => 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));

    private static void Apply(Voice v, AudioVoiceSettings settings)
    {
        var pitch = Math.Max(0.01f, settings.Pitch);
        if (v.IsMusic)
        {
            SetMusicVolume(v.Music, settings.Volume);
            SetMusicPitch(v.Music, pitch);
            SetMusicPan(v.Music, DevicePan(settings.Pan));
        }
        else
        {
            SetSoundVolume(v.Sound, settings.Volume);
            SetSoundPitch(v.Sound, pitch);
            SetSoundPan(v.Sound, DevicePan(settings.Pan));
        }
    }

    private static void Unload(Voice v)
    {
        if (v.IsMusic)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var loaded))
        {
            return loaded;
        }

        var encoded = WaveFile.Encode(clip);
        var pinned = GC.AllocateArray<byte>(encoded.Length, pinned: true);
        encoded.CopyTo(pinned, 0);
        var wave = LoadWaveFromMemory(".wav", pinned);
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        loaded = new LoadedClip(pinned, sound);
        _clips[clip] = loaded;
        return loaded;
    }

    private sealed record LoadedClip(byte[] Wave, Sound Sound);

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Paused;
    }
}
