using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// A world's session over the in-process loopback transport: the object tagged as the network
/// manager, the manager, and the actor and player-data templates it spawns. Showcase scenes run
/// on it alone; tests and benchmarks put several worlds on one hub.
/// </summary>
public static class LoopbackSession
{
    public const string ObjectName = "NetworkManager";

    /// <summary>
    /// Builds the session. Without a player template no player data is spawned for a connection.
    /// With <paramref name="roomData"/> the session also holds a relay transport that never
    /// connects, carrying the room's data text as a hosted room's would.
    /// </summary>
    public static NetworkManager Build(World world, LoopbackTransport transport, SceneObject? player,
        string? roomData = null, bool persistAcrossScenes = true)
    {
        var session = world.CreateObject(ObjectName);
        session.Tag = Tags.NetworkManager;
        if (roomData is not null)
        {
            session.AddComponent(new SkeinTransport { connectOnAwake = false, extraServerData = roomData });
        }

        var manager = session.AddComponent(new NetworkManager { Transport = transport, PersistAcrossScenes = persistAcrossScenes });
        var actorTemplate = ActorTemplates.BuildActor(world, EquipmentCatalogue.Build(world));
        if (player is not null)
        {
            manager.PlayerTemplate = ActorTemplates.BuildPlayerData(world, actorTemplate, player);
        }

        manager.SpawnTemplates.Add(actorTemplate);
        return manager;
    }
}
