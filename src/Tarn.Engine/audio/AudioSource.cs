using System.Runtime.InteropServices;

namespace Tarn.Engine;

/// <summary>
/// Plays a clip from an object: once or looping, at a volume and pitch, in 2D or attenuated and
/// panned by its distance to the <see cref="AudioListener"/>, plus one-shot clips on top. Playback
/// runs in game time (real seconds, scaled by the pitch), so <see cref="IsPlaying"/> and the end
/// of a clip behave the same with or without an audio device. Disabling the source stops it;
/// enabling it starts its clip again when <see cref="PlayOnCreate"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _time;
    private bool _playing;
    private bool _paused;
    private long _startFrame = -1;

    // What the mixer sent to its backend for this source; reset on copies.
    internal List<AudioOneShot> OneShots = [];
    internal List<int> EndedVoices = [];
    internal int Generation;
    internal int MainVoice;
    internal int MainVoiceGeneration;
    internal bool MainLoopSent;
    internal bool MainPausedSent;
    internal AudioVoiceSettings MainSent;

    /// <summary>The source's own clip. Changing it to another clip stops what was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            StopMain();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Speed factor, 0 to 3: 2 plays an octave higher in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0f, 3f);
    }

    /// <summary>-1 (left) to 1 (right), for the non-spatial part of the sound.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>0 sounds the same everywhere; 1 is fully placed at the object's position.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Up to this distance a spatial source is at full volume; beyond, it falls off as distance grows.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Math.Max(0.01f, value);
    }

    /// <summary>At and beyond this distance a spatial source is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Math.Max(0.01f, value);
    }

    public bool Loop { get; set; }

    /// <summary>Start the clip whenever the source becomes enabled in an active object, first when it is created.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Keeps playing but makes no sound.</summary>
    public bool Mute { get; set; }

    /// <summary>The source's clip or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying => !_paused && (_playing || OneShots.Count > 0);

    public bool IsPaused => _paused;

    /// <summary>Position in the clip in seconds. Setting it moves the playing clip there.</summary>
    public float Time
    {
        get => _time;
        set
        {
            var length = _clip?.Length ?? 0f;
            _time = Math.Clamp(value, 0f, length);
            _startFrame = StartFrame();
            Generation++;
        }
    }

    /// <summary>Plays the clip from the beginning, restarting it if it was playing.</summary>
    public void Play()
    {
        if (!CanPlay("play"))
        {
            return;
        }

        if (_clip is null)
        {
            World.Log.Warning($"The audio source on '{Owner.Name}' has no clip to play.");
            return;
        }

        _time = 0f;
        _playing = true;
        _paused = false;
        _startFrame = StartFrame();
        Generation++;
    }

    /// <summary>Plays a clip once on top of whatever plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("play a one-shot"))
        {
            return;
        }

        if (clip is null)
        {
            World.Log.Warning($"The audio source on '{Owner.Name}' was given no clip for a one-shot.");
            return;
        }

        OneShots.Add(new AudioOneShot { Clip = clip, VolumeScale = Math.Max(0f, volumeScale), StartFrame = StartFrame() });
        _paused = false;
    }

    /// <summary>Stops the clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var o in OneShots)
        {
            EndVoice(o.Voice);
        }

        OneShots.Clear();
        _paused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_playing || OneShots.Count > 0)
        {
            _paused = true;
        }
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() => _paused = false;

    public override void OnEnable()
    {
        World.GetSystem<AudioMixer>()?.AddSource(this);
        if (PlayOnCreate && _clip is not null)
        {
            Play();
        }
    }

    public override void OnUpdate() => Advance(World.Time.UnscaledDeltaTime);

    public override void OnDisable()
    {
        Stop();
        World.GetSystem<AudioMixer>()?.RemoveSource(this);
    }

    public override void OnDestroy() => World.GetSystem<AudioMixer>()?.RemoveSource(this);

    protected internal override void OnCopied(CopyContext context)
    {
        // A copy starts silent and owns no voice of the original's.
        _playing = false;
        _paused = false;
        _time = 0f;
        OneShots = [];
        EndedVoices = [];
        Generation = 0;
        MainVoice = 0;
        MainVoiceGeneration = 0;
        MainPausedSent = false;
    }

    /// <summary>Whether the source's own clip is playing or paused.</summary>
    internal bool MainActive => _playing && _clip is not null;

    /// <summary>Moves playback on by real seconds; what began playing since the last frame starts from zero.</summary>
    internal void Advance(float seconds)
    {
        if (_paused)
        {
            return;
        }

        var step = seconds * _pitch;
        var frame = World.Time.FrameCount;
        if (_playing && _clip is not null && _startFrame != frame)
        {
            _time += step;
            var length = _clip.Length;
            if (_time >= length)
            {
                if (Loop && length > 0f)
                {
                    _time %= length;
                }
                else
                {
                    _playing = false;
                    _time = 0f;
                }
            }
        }

        var shots = CollectionsMarshal.AsSpan(OneShots);
        var ended = false;
        for (var i = 0; i < shots.Length; i++)
        {
            if (shots[i].StartFrame == frame)
            {
                continue;
            }

            shots[i].Time += step;
            ended |= shots[i].Time >= shots[i].Clip.Length;
        }

        if (ended)
        {
            for (var i = OneShots.Count - 1; i >= 0; i--)
            {
                if (OneShots[i].Time >= OneShots[i].Clip.Length)
                {
                    EndVoice(OneShots[i].Voice);
                    OneShots.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>
    /// The frame whose advance a play begun now must skip: the current one inside a frame (its
    /// time passed before the play), the next one between frames.
    /// </summary>
    private long StartFrame() => World.Time.FrameCount + (World.InStep ? 0 : 1);

    private bool CanPlay(string what)
    {
        if (Enabled && Owner.ActiveInHierarchy)
        {
            return true;
        }

        World.Log.Warning($"The audio source on '{Owner.Name}' cannot {what}: it is disabled or its object is inactive.");
        return false;
    }

    private void StopMain()
    {
        _playing = false;
        _time = 0f;
        Generation++;
    }

    private void EndVoice(int voice)
    {
        if (voice != 0)
        {
            EndedVoices.Add(voice);
        }
    }
}
