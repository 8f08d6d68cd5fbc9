namespace Tarn.Engine;

/// <summary>
/// A piece of a world that runs around the component hooks each frame, such as the replication
/// layer (receive before the frame, send after it) or physics.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Called once when added to the world.</summary>
    public virtual void OnAdded()
    {
    }

    /// <summary>Before pending components start and the frame hooks run.</summary>
    public virtual void BeforeFrame()
    {
    }

    /// <summary>After the after-frame hooks: deliver what arrived, send this frame's changes.</summary>
    public virtual void AfterFrame()
    {
    }

    /// <summary>When the world shuts down.</summary>
    public virtual void OnShutdown()
    {
    }
}
