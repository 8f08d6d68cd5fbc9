/*
 * Measures frames and queries in three worlds that Scene builds from the same seed, so their props
 * are identical and the results can be compared. One world has no walkers, one has them, and one
 * has a grid cell far larger than the map. Setup also draws a fixed set of rays and overlap
 * centres, which RunQueries replays against whichever physics world it is given. BusyFrame steers
 * the walkers before it steps their world, and its frame counter carries on across benchmarks.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Benchmarks.Physics;

/// <summary>
/// A map-sized scene: a ground plate and 300 colliders (boxes, spheres, capsules, one in five a
/// trigger) over 120 × 120 units, with 30 walkers walking in circles among them. The baseline is a
/// frame of the same scene with the walkers switched off: the static colliders' own cost.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int RayCount = 100;
    private const int OverlapCount = 50;

    private readonly List<Collider> _found = new(64);
    private World _still = null!;
    private World _busy = null!;
    private World _oneColumn = null!;
    private List<CharacterWalker> _walkers = null!;
    private Vector3[] _rayOrigins = null!;
    private Vector3[] _rayDirections = null!;
    private Vector3[] _overlapCenters = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _still = Scene(4f, walkers: false, out _);
        _busy = Scene(4f, walkers: true, out _walkers);
        _oneColumn = Scene(100_000f, walkers: false, out _);
        var random = new Random(3);
        _rayOrigins = new Vector3[RayCount];
        _rayDirections = new Vector3[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            _rayOrigins[i] = Point(random, 60f, 1f);
            // The height drawn is 0 to 0.1 against -1 to 1 sideways, so rays run mostly level and
            // never point down.
            _rayDirections[i] = Vector3.Normalize(Point(random, 1f, 0.1f));
        }

        _overlapCenters = new Vector3[OverlapCount];
        for (var i = 0; i < OverlapCount; i++)
        {
            _overlapCenters[i] = Point(random, 60f, 1f);
        }

        // Two simulated seconds in both stepped worlds let the walkers spread and settle before
        // anything is timed.
        for (var i = 0; i < 120; i++)
        {
            BusyFrame();
            _still.Step(1f / 60);
        }
    }

    [Benchmark(Baseline = true)]
    public void StaticSceneFrame() => _still.Step(1f / 60);

    [Benchmark]
    public void ThirtyWalkersFrame() => BusyFrame();

    /// <summary>100 ray casts of 40 units and 50 overlaps of radius 3, the grid on columns of 4 units.</summary>
    [Benchmark]
    public int Queries() => RunQueries(_still.Physics());

    /// <summary>The same queries in a world whose grid is one column, where every query tests every collider.</summary>
    [Benchmark]
    public int QueriesWithoutGrid() => RunQueries(_oneColumn.Physics());

    [Benchmark]
    public int FullFrame()
    {
        BusyFrame();
        return RunQueries(_busy.Physics());
    }

    private void BusyFrame()
    {
        _frame++;
        for (var i = 0; i < _walkers.Count; i++)
        {
            // Each walker turns 0.01 radians a frame, a full circle in about 628 frames, and is
            // one radian ahead of the walker before it, so they don't all head the same way.
            var angle = (_frame * 0.01f) + i;
            _walkers[i].Direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        }

        _busy.Step(1f / 60);
    }

    /// <summary>
    /// The hit count is returned so that the benchmark consumes the result and the queries can't be
    /// optimised away. The overlaps share one list, which spares an allocation per query.
    /// </summary>
    private int RunQueries(PhysicsWorld physics)
    {
        var hits = 0;
        for (var i = 0; i < RayCount; i++)
        {
            if (physics.Raycast(_rayOrigins[i], _rayDirections[i], 40f, LayerMask.All, out _))
            {
                hits++;
            }
        }

        for (var i = 0; i < OverlapCount; i++)
        {
            hits += physics.OverlapSphere(_overlapCenters[i], 3f, LayerMask.All, _found);
        }

        return hits;
    }

    private static World Scene(float cellSize, bool walkers, out List<CharacterWalker> walking)
    {
        var world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        var physics = world.AddSystem(new PhysicsWorld(cellSize));
        var random = new Random(11);
        var ground = world.CreateObject("ground");
        // Half the plate's thickness below zero, which puts its top face at y = 0.
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (var i = 0; i < 300; i++)
        {
            var o = world.CreateObject($"prop {i}");
            o.Position = Point(random, 60f, 0f) + new Vector3(0f, 0.5f, 0f);
            o.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, (float)random.NextDouble() * 6f);
            // The shapes draw different amounts of random numbers (box two, sphere one, capsule
            // none), so changing one shifts the props after it, in all three worlds alike.
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent(new BoxCollider { Size = new Vector3(1f + (float)random.NextDouble() * 3f, 1f, 1f + (float)random.NextDouble()) }),
                1 => o.AddComponent(new SphereCollider { Radius = 0.3f + (float)random.NextDouble() }),
                _ => o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 2f }),
            };
            // Shapes repeat every 3 and triggers every 5, so triggers fall on all shapes: 0 is a
            // box, 5 a capsule, 10 a sphere.
            c.IsTrigger = i % 5 == 0;
        }

        walking = [];
        // Without walkers the loop never runs and the list stays empty. Walkers are placed after
        // the props so that their random draws leave the prop layout unchanged.
        for (var i = 0; walkers && i < 30; i++)
        {
            var o = world.CreateObject($"walker {i}");
            o.Position = Point(random, 50f, 0f);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            // Half the height, because the object's own position lies on the ground at y = 0.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            walking.Add(o.AddComponent<CharacterWalker>());
        }

        physics.SyncTransforms();
        world.Step(1f / 60);
        return world;
    }

    /// <summary>
    /// Gives x and z from -extent up to extent and y from 0 up to height. With extent 60 and height
    /// 1, draws of 0.75, 0.5 and 0 give (30, 0.5, -60). It takes three draws even when height is 0.
    /// </summary>
    private static Vector3 Point(Random random, float extent, float height) =>
        new(((float)random.NextDouble() - 0.5f) * 2f * extent, (float)random.NextDouble() * height, ((float)random.NextDouble() - 0.5f) * 2f * extent);
}
