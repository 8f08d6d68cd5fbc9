/*
 * Turns the playback state held by the registered audio sources into start, change, pause, resume
 * and stop calls on one backend. Sources and listeners register themselves when enabled, and
 * OnAdded collects those already in the world. AfterFrame passes each source to Mix, which
 * compares what the source wants with what was last sent, then closes the frame with EndFrame.
 * That record of sent state lives in the source and its one-shots, not here, and a voice number of
 * 0 there means no voice is running.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarn.Engine;

/// <summary>
/// The world's audio: after each frame it turns what its sources play in game time into voices of
/// its backend, with each voice's volume and pan worked out from the listener. A world without an
/// audio device keeps the <see cref="SilentAudioBackend"/>; sources behave the same either way.
/// </summary>
public sealed class AudioMixer : WorldSystem
{
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private IAudioBackend _backend;
    private float _masterVolume = 1f;
    /// <summary>
    /// The last voice number handed out; StartVoice moves it on before use, so the first voice is
    /// 1.
    /// </summary>
    private int _lastVoice;

    public AudioMixer(IAudioBackend? backend = null)
    {
        _backend = backend ?? new SilentAudioBackend();
    }

    public IAudioBackend Backend => _backend;

    /// <summary>0 to 1, applied to every voice.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener that hears, or null when the scene has none.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Voices running on the backend now.</summary>
    public int VoiceCount { get; private set; }

    /// <summary>Moves every voice to another backend; they restart there where they are now.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        // Stopping sets the stored voice numbers to 0 but leaves each source's playing state and
        // time alone, so the next Mix starts the same sounds on the new backend from their current
        // time. The old backend gets a last EndFrame after its stops.
        foreach (var s in _sources)
        {
            StopVoices(s);
        }

        _backend.EndFrame();
        _backend = backend;
    }

    public override void OnAdded()
    {
        foreach (var s in World.FindObjectsOfType<AudioSource>())
        {
            AddSource(s);
        }

        foreach (var l in World.FindObjectsOfType<AudioListener>())
        {
            AddListener(l);
        }
    }

    public override void AfterFrame()
    {
        var listener = Listener;
        foreach (var s in _sources)
        {
            Mix(s, listener);
        }

        _backend.EndFrame();
    }

    public override void OnShutdown()
    {
        foreach (var s in _sources)
        {
            StopVoices(s);
        }

        _sources.Clear();
        _backend.EndFrame();
    }

    /// <summary>
    /// The gain from distance (1 up to the minimum distance, falling as minimum over distance, 0 at
    /// the maximum) and the pan from the side the source lies on, blended by the spatial blend.
    /// </summary>
    public static (float Gain, float Pan) Place(AudioSource source, AudioListener? listener)
    {
        var blend = source.SpatialBlend;
        if (listener is null || blend <= 0f)
        {
            return (1f, source.Pan);
        }

        var offset = source.Owner.Position - listener.Owner.Position;
        var distance = offset.Length();
        var min = source.MinDistance;
        // A maximum set below the minimum is raised to it, so the sound then cuts from full to
        // silent just past the minimum.
        var max = Math.Max(source.MaxDistance, min);
        // With minimum 1 and maximum 500, distance 4 gives 1 / 4 = 0.25; a blend of 0.5 then makes
        // the gain 1 + (0.25 - 1) * 0.5 = 0.625.
        var attenuation = distance <= min ? 1f : distance >= max ? 0f : min / distance;
        // The dot product of the unit direction with the listener's right is 1 fully right and -1
        // fully left. Almost on top of the listener there is no usable direction and the division
        // could yield NaN, so the side is centre.
        var side = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Owner.Right), -1f, 1f) : 0f;
        return (1f + ((attenuation - 1f) * blend), source.Pan + ((side - source.Pan) * blend));
    }

    internal void AddSource(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void RemoveSource(AudioSource source)
    {
        // Mix no longer visits a removed source, so its voices, including those its Stop just
        // queued as ended, must be stopped here. A second removal finds nothing and does nothing.
        if (_sources.Remove(source))
        {
            StopVoices(source);
        }
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    private void Mix(AudioSource s, AudioListener? listener)
    {
        foreach (var voice in s.EndedVoices)
        {
            StopVoice(voice);
        }

        s.EndedVoices.Clear();
        var (gain, pan) = Place(s, listener);
        // Muting only sends volume 0; the voice runs on, so unmuting is heard at the current
        // position.
        var volume = s.Mute ? 0f : _masterVolume * s.Volume * gain;
        var paused = s.IsPaused;

        // Start time and looping can only be given to the backend at Start, so a changed
        // generation (a play, stop or seek) or loop flag drops the voice, and the block below
        // starts a new one at the source's time if it is still active.
        if (s.MainVoice != 0 && (!s.MainActive || s.MainVoiceGeneration != s.Generation || s.MainLoopSent != s.Loop))
        {
            StopVoice(s.MainVoice);
            s.MainVoice = 0;
        }

        if (s.MainActive)
        {
            var settings = new AudioVoiceSettings(volume, pan, s.Pitch);
            if (s.MainVoice == 0)
            {
                s.MainVoice = StartVoice(s.Clip!, settings, s.Loop, s.Time, paused);
                s.MainVoiceGeneration = s.Generation;
                s.MainLoopSent = s.Loop;
                s.MainPausedSent = paused;
                s.MainSent = settings;
            }
            else
            {
                Update(s.MainVoice, settings, ref s.MainSent, paused, ref s.MainPausedSent);
            }
        }

        // One-shots are structs, so the span gives references into the list and the voice and sent
        // values are stored in place. The list must not grow or shrink during this loop.
        foreach (ref var shot in CollectionsMarshal.AsSpan(s.OneShots))
        {
            var settings = new AudioVoiceSettings(volume * shot.VolumeScale, pan, s.Pitch);
            if (shot.Voice == 0)
            {
                shot.Voice = StartVoice(shot.Clip, settings, loop: false, shot.Time, paused);
                shot.Sent = settings;
                shot.PausedSent = paused;
            }
            else
            {
                Update(shot.Voice, settings, ref shot.Sent, paused, ref shot.PausedSent);
            }
        }
    }

    private int StartVoice(AudioClip clip, AudioVoiceSettings settings, bool loop, float time, bool paused)
    {
        // Wraps to 1 rather than 0, which is reserved for no voice.
        _lastVoice = _lastVoice == int.MaxValue ? 1 : _lastVoice + 1;
        _backend.Start(_lastVoice, clip, settings, loop, time);
        if (paused)
        {
            _backend.Pause(_lastVoice);
        }

        VoiceCount++;
        return _lastVoice;
    }

    private void Update(int voice, AudioVoiceSettings settings, ref AudioVoiceSettings sent, bool paused, ref bool pausedSent)
    {
        // Only differences reach the backend; the ref arguments are the caller's own record,
        // updated so the next frame compares against what was sent.
        if (settings != sent)
        {
            _backend.Change(voice, settings);
            sent = settings;
        }

        if (paused != pausedSent)
        {
            if (paused)
            {
                _backend.Pause(voice);
            }
            else
            {
                _backend.Resume(voice);
            }

            pausedSent = paused;
        }
    }

    private void StopVoice(int voice)
    {
        _backend.Stop(voice);
        // Pairs with the increment in StartVoice, so a caller must pass a running voice once and
        // then forget its number, or the count drifts.
        VoiceCount--;
    }

    private void StopVoices(AudioSource s)
    {
        foreach (var voice in s.EndedVoices)
        {
            StopVoice(voice);
        }

        s.EndedVoices.Clear();
        if (s.MainVoice != 0)
        {
            StopVoice(s.MainVoice);
            s.MainVoice = 0;
        }

        foreach (ref var shot in CollectionsMarshal.AsSpan(s.OneShots))
        {
            // A one-shot fired since the last mix has no voice yet.
            if (shot.Voice != 0)
            {
                StopVoice(shot.Voice);
                shot.Voice = 0;
            }
        }
    }
}
