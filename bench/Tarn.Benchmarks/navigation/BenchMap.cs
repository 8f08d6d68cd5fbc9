using System.Numerics;
using Tarn.Engine;

namespace Tarn.Benchmarks.Navigation;

/// <summary>
/// A 100 x 100 unit map: a floor, four walls across it with two doors each, and a field of
/// pillars every 8 units (about 170 colliders); every part is reachable from every other.
/// </summary>
public static class BenchMap
{
    public const float Size = 100f;

    public static World Build(bool obstacles = true)
    {
        var world = new World(new WorldOptions { Seed = 7, Clock = new ManualClock() });
        const float half = Size / 2;
        Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(Size, 1f, Size));
        if (!obstacles)
        {
            return world;
        }

        for (var k = 1; k <= 4; k++)
        {
            var x = -half + (k * Size / 5);
            var door1 = -half + (Size * 0.12f * k);
            var door2 = half - (Size * 0.08f * k) - 2f;
            Wall(world, x, -half, door1);
            Wall(world, x, door1 + 2f, door2);
            Wall(world, x, door2 + 2f, half);
        }

        for (var px = -half + 4f; px < half - 2f; px += 8f)
        {
            for (var pz = -half + 4f; pz < half - 2f; pz += 8f)
            {
                Box(world, new Vector3(px + 3f, 1f, pz), new Vector3(0.8f, 2f, 0.8f));
            }
        }

        return world;
    }

    private static void Wall(World world, float x, float z0, float z1) =>
        Box(world, new Vector3(x, 1.5f, (z0 + z1) / 2), new Vector3(0.2f, 3f, z1 - z0));

    private static void Box(World world, Vector3 center, Vector3 size)
    {
        var box = world.CreateObject("Box");
        box.Position = center;
        box.AddComponent(new BoxCollider { Size = size });
    }
}
