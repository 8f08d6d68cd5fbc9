using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// Runs the world's network manager around the frame: before it, the transport receives and what
/// arrived is handled; after the frame's hooks, the host's own calls are delivered, the frame's
/// changes are sent and the transport flushes.
/// </summary>
public sealed class ReplicationSystem : WorldSystem
{
    /// <summary>The active network manager of the world, if any.</summary>
    public NetworkManager? Manager { get; internal set; }

    public override void BeforeFrame() => Manager?.EarlyUpdate();

    public override void AfterFrame() => Manager?.LateUpdate();

    public override void OnShutdown() => Manager?.Shutdown();

    /// <summary>The world's system, added on first use.</summary>
    public static ReplicationSystem Of(World world) =>
        world.GetSystem<ReplicationSystem>() ?? world.AddSystem(new ReplicationSystem());
}
