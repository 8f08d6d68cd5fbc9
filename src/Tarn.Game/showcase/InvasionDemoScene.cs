using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A check scene for the open world's invasion: this program hosts its world alone over the loopback
/// transport, and the newborns invade at once instead of after a random quiet time. Not part of the
/// game's flow; opened with --scene InvasionDemo.
/// </summary>
public static class InvasionDemoScene
{
    public const string Name = "InvasionDemo";

    public static void Build(World world)
    {
        var manager = CollectDemoScene.BuildHost(world, RoomDescriptor.WorldRoomData(OldQuarry.Name, world.Platform.Version), "invasion");
        manager.Owner.AddComponent<InvasionDemoDirector>().manager = manager;
    }
}
