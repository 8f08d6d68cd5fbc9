using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

/// <summary>One world of a <see cref="WorldRig"/>.</summary>
public sealed class WorldPeer(World world, NetworkManager manager, MainMechanics mechanics)
{
    public World World { get; } = world;

    public NetworkManager Manager { get; } = manager;

    public MainMechanics Mechanics { get; } = mechanics;

    public PlayerData? LocalPlayerData => World.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>();

    public SceneObject? PlayerObject => LocalPlayerData?.playerObject;

    /// <summary>This peer's own player actor, once delivered.</summary>
    public Actor? PlayerActor => LocalPlayerData?.playerActor;

    /// <summary>Every spawned actor this peer knows, by network id.</summary>
    public Dictionary<uint, Actor> Actors() => World.FindObjectsOfType<Actor>()
        .Where(a => a.NetId != 0)
        .ToDictionary(a => a.NetId);

    /// <summary>This peer's copy of the actor with that network id.</summary>
    public Actor ActorOf(uint netId) => Actors()[netId];

    public int Warnings(string text) =>
        World.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.Contains(text, StringComparison.Ordinal));
}
