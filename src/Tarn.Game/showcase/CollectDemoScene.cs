using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// A check scene for the collect round: this program hosts a collect room alone over the loopback
/// transport and opens a map at night with its custards and monster. Not part of the game's flow;
/// opened with --scene CollectDemo (--showcase-map names another map).
/// </summary>
public static class CollectDemoScene
{
    public const string Name = "CollectDemo";

    public static void Build(World world, string map)
    {
        var roomData = RoomDescriptor.HostedRoomData(map, world.Platform.Version, "COLLECT", 5f, 12f, hidden: true);
        var manager = BuildHost(world, roomData, "collect");
        var director = manager.Owner.AddComponent<CollectDemoDirector>();
        director.manager = manager;
        director.map = map;
    }

    /// <summary>
    /// The session of a room with the given data text that this program hosts alone over the loopback
    /// transport; its player is the game's own unless another player template is given.
    /// </summary>
    public static NetworkManager BuildHost(World world, string roomData, string address, SceneObject? player = null)
    {
        var session = world.CreateObject("NetworkManager");
        session.Tag = Tags.NetworkManager;
        var relay = session.AddComponent(new SkeinTransport { connectOnAwake = false });
        relay.extraServerData = roomData;
        var transport = new LoopbackTransport { Hub = new LoopbackHub(), Address = address };
        var manager = session.AddComponent(new NetworkManager { Transport = transport });
        var actorTemplate = ActorTemplates.BuildActor(world, EquipmentCatalogue.Build(world));
        manager.PlayerTemplate = ActorTemplates.BuildPlayerData(world, actorTemplate, player ?? ActorTemplates.BuildPlayer(world));
        manager.SpawnTemplates.Add(actorTemplate);
        return manager;
    }
}
