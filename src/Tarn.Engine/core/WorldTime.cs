namespace Tarn.Engine;

/// <summary>Game time of one world: advanced by each step with the frame time it is given.</summary>
public sealed class WorldTime
{
    /// <summary>Seconds of game time since the world started (scaled).</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of game time of the current frame (scaled).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the world started, not scaled.</summary>
    public double UnscaledTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scales game time; 0 pauses it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The frame rate the program aims for; the desktop loop honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
