using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// A check scene for the minimal player controller: this program hosts a sandbox room alone over the
/// loopback transport and opens a map, where its player is a capsule on the engine's character
/// walker driven by <see cref="PlayerSample"/> (the movement keys walk it along the world's axes,
/// Space jumps). Not part of the game's flow; opened with --scene SampleWalk (--showcase-map names
/// another map).
/// </summary>
public static class SampleWalkScene
{
    public const string Name = "SampleWalk";

    public static void Build(World world, string map)
    {
        var roomData = RoomDescriptor.HostedRoomData(map, world.Platform.Version, "SANDBOX", 5f, 12f, hidden: true);
        var manager = CollectDemoScene.BuildHost(world, roomData, "sample", ActorTemplates.BuildSamplePlayer(world));
        manager.Owner.AddComponent(new SampleWalkDirector { manager = manager, map = map });
    }

    /// <summary>Hosts and opens the map once the scene has started.</summary>
    private sealed class SampleWalkDirector : Component
    {
        public NetworkManager? manager;

        public string map = OldQuarry.Name;

        public override void OnStart()
        {
            manager?.StartHost();
            manager?.ServerChangeScene(map);
        }
    }
}
