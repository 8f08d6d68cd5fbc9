namespace Tarn.Engine;

/// <summary>
/// Plays named <see cref="PropertyClip"/>s on an object, one at a time, for UI and simple object
/// animation: a curtain that shows and fades, a title card that slides in. Playing a clip applies
/// its first values at once; after each frame the clip advances and applies its values. A clip that
/// does not loop stops at its end and leaves its last values in place.
/// </summary>
public sealed class ClipAnimation : Component
{
    private List<PropertyClip> _clips = [];
    private HashSet<string> _warned = new(StringComparer.Ordinal);
    private PropertyClip? _playing;
    private float _time;

    /// <summary>Advance by real frame time, so the clip runs while game time is paused or slowed.</summary>
    public bool UseUnscaledTime { get; set; }

    public IReadOnlyList<PropertyClip> Clips => _clips;

    /// <summary>The clip <see cref="Play()"/> plays: the first one added.</summary>
    public PropertyClip? DefaultClip => _clips.Count > 0 ? _clips[0] : null;

    public bool IsPlaying => _playing is not null;

    /// <summary>The clip playing, or null.</summary>
    public string? CurrentClipName => _playing?.Name;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => _time;

    /// <summary>Adds a clip, or replaces the clip of the same name.</summary>
    public PropertyClip AddClip(PropertyClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0)
        {
            if (ReferenceEquals(_playing, _clips[i]))
            {
                _playing = clip;
            }

            _clips[i] = clip;
        }
        else
        {
            _clips.Add(clip);
        }

        return clip;
    }

    public bool HasClip(string name) => Find(name) is not null;

    public PropertyClip? GetClip(string name) => Find(name);

    public bool IsPlayingClip(string name) => _playing is not null && _playing.Name == name;

    /// <summary>Plays the default clip, as <see cref="Play(string)"/> does.</summary>
    public void Play()
    {
        if (DefaultClip is { } clip && !ReferenceEquals(clip, _playing))
        {
            Start(clip);
        }
    }

    /// <summary>
    /// Plays the named clip from its start, stopping any other. A clip that is already playing
    /// carries on from where it is.
    /// </summary>
    public void Play(string name)
    {
        var clip = Find(name);
        if (clip is null)
        {
            if (_warned.Add(name))
            {
                World.Log.Warning($"ClipAnimation on '{Owner.Name}' has no clip '{name}'");
            }

            return;
        }

        if (!ReferenceEquals(clip, _playing))
        {
            Start(clip);
        }
    }

    /// <summary>Stops the clip where it is; its values stay as last applied.</summary>
    public void Stop()
    {
        _playing = null;
        _time = 0f;
    }

    public override void OnLateUpdate()
    {
        if (_playing is not { } clip)
        {
            return;
        }

        _time += UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        var length = clip.Length;
        if (_time >= length)
        {
            if (!clip.Loop || length <= 0f)
            {
                clip.Sample(Owner, length);
                Stop();
                return;
            }

            _time %= length;
        }

        clip.Sample(Owner, _time);
    }

    private void Start(PropertyClip clip)
    {
        _playing = clip;
        _time = 0f;
        clip.Sample(Owner, 0f);
    }

    private PropertyClip? Find(string name)
    {
        foreach (var clip in _clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }
}
