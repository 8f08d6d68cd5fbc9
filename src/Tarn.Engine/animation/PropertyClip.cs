namespace Tarn.Engine;

/// <summary>
/// A named clip for a <see cref="ClipAnimation"/>: float curves, each applied through a setter
/// (a panel's alpha, a position, a switch). The clip lasts until its latest key unless given a
/// length. Setters that take the playing object let one clip serve every copy of an object; the
/// others write to whatever they were bound to.
/// </summary>
public sealed class PropertyClip
{
    private readonly List<Track> _tracks = [];
    private readonly float? _length;

    public PropertyClip(string name, bool loop = false, float? length = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (length is <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip's length must be positive.");
        }

        Name = name;
        Loop = loop;
        _length = length;
    }

    public string Name { get; }

    /// <summary>A looping clip starts over at its end; any other stops there, holding its last values.</summary>
    public bool Loop { get; }

    /// <summary>Seconds: the given length, or the time of the latest key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } length)
            {
                return length;
            }

            var latest = 0f;
            foreach (var track in _tracks)
            {
                latest = Math.Max(latest, track.Curve.Duration);
            }

            return latest;
        }
    }

    public int TrackCount => _tracks.Count;

    /// <summary>Adds a curve whose value goes to the setter; returns the clip for chaining.</summary>
    public PropertyClip Animate(FloatCurve curve, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(setter);
        _tracks.Add(new Track(curve, setter, null));
        return this;
    }

    /// <summary>Adds a curve whose value goes to the setter together with the object playing the clip.</summary>
    public PropertyClip Animate(FloatCurve curve, Action<SceneObject, float> setter)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(setter);
        _tracks.Add(new Track(curve, null, setter));
        return this;
    }

    /// <summary>Applies every curve's value at the time to the object playing the clip.</summary>
    public void Sample(SceneObject target, float time)
    {
        foreach (var track in _tracks)
        {
            var value = track.Curve.Evaluate(time);
            if (track.Setter is { } setter)
            {
                setter(value);
            }
            else
            {
                track.TargetSetter!(target, value);
            }
        }
    }

    public override string ToString() => Name;

    private readonly record struct Track(FloatCurve Curve, Action<float>? Setter, Action<SceneObject, float>? TargetSetter);
}
