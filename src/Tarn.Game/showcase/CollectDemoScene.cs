using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// A check scene for the collect round: this program hosts a collect room alone over the loopback
/// transport and opens a map at night with its custards and monster. Not part of the game's flow;
/// opened with --scene CollectDemo (--showcase-map names another map, --weather its weather).
/// </summary>
public static class CollectDemoScene
{
    public const string Name = "CollectDemo";

    public static void Build(World world, string map, WeatherKind? weather = null)
    {
        var roomData = RoomDescriptor.HostedRoomData(map, world.Platform.Version, "COLLECT", 5f, 12f, hidden: true);
        var manager = BuildHost(world, roomData, "collect");
        var director = manager.Owner.AddComponent<CollectDemoDirector>();
        director.manager = manager;
        director.map = map;
        director.weather = weather;
    }

    /// <summary>
    /// The session of a room with the given data text that this program hosts alone over the loopback
    /// transport; its player is the game's own unless another player template is given.
    /// </summary>
    public static NetworkManager BuildHost(World world, string roomData, string address, SceneObject? player = null)
    {
        var transport = new LoopbackTransport { Hub = new LoopbackHub(), Address = address };
        return LoopbackSession.Build(world, transport, player ?? ActorTemplates.BuildPlayer(world), roomData);
    }
}
