/*
 * Builds the same random scene in two worlds that differ only in cell size, and compares their ray
 * and overlap answers as strings. Each of three rounds puts the same 300 sets of queries to both
 * worlds, then shifts the same colliders by the same amounts in both, so later rounds query a grid
 * whose contents have moved. The comparison holds only while both worlds draw equal random
 * sequences: the same seeds, and the same draws in the same order.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Physics;

/// <summary>
/// The grid must change nothing but speed: the same scene in a world with one huge grid column
/// (every query sees every collider) gives the same answers as in a world with small columns.
/// </summary>
public sealed class BroadphaseTests
{
    [Fact]
    public void Queries_agree_with_a_single_column_world_before_and_after_colliders_move()
    {
        var gridded = Scene(cellSize: 3f);
        var flat = Scene(cellSize: 100_000f);
        var random = new Random(7);
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 300; i++)
            {
                var origin = RandomPoint(random, 70f);
                var direction = RandomPoint(random, 1f);
                if (i % 10 == 0)
                {
                    // RandomPoint flattens Y, so rays straight down have to be set by hand; such a
                    // ray keeps one X and Z for its whole length.
                    direction = new Vector3(0f, -1f, 0f);
                }

                // Every third ray is endless; the others are shorter than 60 and may end inside
                // the scene.
                var length = i % 3 == 0 ? float.PositiveInfinity : (float)random.NextDouble() * 60f;
                Assert.Equal(FirstHit(flat, origin, direction, length), FirstHit(gridded, origin, direction, length));
                Assert.Equal(AllHits(flat, origin, direction, length), AllHits(gridded, origin, direction, length));
                var radius = (float)random.NextDouble() * 6f;
                Assert.Equal(Overlap(flat, origin, radius), Overlap(gridded, origin, radius));
            }

            // Move a third of the colliders (far, across many columns) and run a frame.
            var moves = new Random(round);
            // Each world gets its own generator started from the round number. One shared
            // generator would give the second world different shifts.
            Move(gridded, moves);
            Move(flat, new Random(round));
        }
    }

    private static World Scene(float cellSize)
    {
        var world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        world.AddSystem(new PhysicsWorld(cellSize));
        var random = new Random(42);
        world.Box("ground", new Vector3(0f, -1f, 0f), new Vector3(400f, 1f, 400f));
        for (var i = 0; i < 300; i++)
        {
            var position = RandomPoint(random, 60f);
            // The W of 1 keeps the quaternion's length above zero, so it can be normalised
            // whatever the random part is.
            var rotation = Quaternion.Normalize(new Quaternion(RandomPoint(random, 1f), 1f));
            Collider c = (i % 3) switch
            {
                0 => world.Box($"box {i}", position, new Vector3(0.2f) + (Abs(RandomPoint(random, 1f)) * 4f), rotation),
                1 => world.Sphere($"sphere {i}", position, 0.2f + ((float)random.NextDouble() * 2f)),
                _ => world.Capsule($"capsule {i}", position, 0.2f + (float)random.NextDouble(), 1f + ((float)random.NextDouble() * 4f)),
            };
            c.Owner.Rotation = rotation;
            c.IsTrigger = i % 7 == 0;
        }

        world.Step(1f / 60);
        return world;
    }

    private static void Move(World world, Random random)
    {
        // Sorting by name pairs each collider with its twin in the other world. "ground" follows
        // 100 boxes and 100 capsules at index 200, which is no multiple of 3, so it stays put.
        var objects = world.FindObjectsOfType<Collider>().OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < objects.Count; i += 3)
        {
            objects[i].Owner.Position += RandomPoint(random, 20f);
        }

        world.Step(1f / 60);
    }

    private static string FirstHit(World world, Vector3 origin, Vector3 direction, float length) =>
        world.Physics().Raycast(origin, direction, length, LayerMask.All, out var hit)
            ? $"{hit.Object.Name} {hit.Distance:F4}"
            : "none";

    /// <summary>
    /// The names are sorted, so this compares which colliders were hit, not their order or
    /// distances.
    /// </summary>
    private static string AllHits(World world, Vector3 origin, Vector3 direction, float length)
    {
        var hits = new List<RaycastHit>();
        world.Physics().RaycastAll(origin, direction, length, LayerMask.All, hits, hitTriggers: true);
        return string.Join(", ", hits.Select(h => h.Object.Name).Order(StringComparer.Ordinal));
    }

    private static string Overlap(World world, Vector3 center, float radius) =>
        string.Join(", ", world.Physics().OverlapSphere(center, radius, LayerMask.All).Select(c => c.Name).Order(StringComparer.Ordinal));

    /// <summary>
    /// Takes three draws. With an extent of 60, X and Z lie within 60 of zero and Y within 18.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float extent) =>
        new Vector3((float)random.NextDouble() - 0.5f, ((float)random.NextDouble() - 0.5f) * 0.3f, (float)random.NextDouble() - 0.5f) * (2f * extent);

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
