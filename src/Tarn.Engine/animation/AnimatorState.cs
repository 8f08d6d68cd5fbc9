namespace Tarn.Engine;

/// <summary>
/// One named state of an <see cref="Animator"/>: how long one pass lasts at speed 1, whether it
/// loops, how fast it plays and how it poses the rig. Shared by every copy of the animator, so it
/// holds no playback state.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop = true, float speed = 1f, PoseFunction? pose = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
        Pose = pose;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>A looping state starts over at its end; any other holds its last moment.</summary>
    public bool Loop { get; }

    /// <summary>Multiplies the frame time while the state plays; negative plays it backwards.</summary>
    public float Speed { get; }

    /// <summary>Writes the state's bone offsets; without one the state holds the rig at rest.</summary>
    public PoseFunction? Pose { get; }

    public override string ToString() => Name;
}
