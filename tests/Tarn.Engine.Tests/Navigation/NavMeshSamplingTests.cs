using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Navigation;

/// <summary>Nearest-point sampling and random points on the walled test map.</summary>
public sealed class NavMeshSamplingTests : WorldTest
{
    public NavMeshSamplingTests()
    {
        NavMap.WallWithDoor(World);
    }

    private NavMesh Nav => World.Navigation();

    public static TheoryData<Vector3, float, Vector3?> Samples => new()
    {
        // Over the floor: straight down, so long as the drop is within reach.
        { new Vector3(-3.3f, 1.5f, -6.7f), 2f, new Vector3(-3.3f, 0f, -6.7f) },
        { new Vector3(-3.3f, 1.5f, -6.7f), 1.4f, null },

        // In the wall: onto the edge of the nearest clear cell, about a radius from the wall's face.
        { new Vector3(-0.02f, 0f, -5f), 1f, new Vector3(-0.5f, 0f, -5f) },

        // Off the map to the west: onto the surface, which keeps a radius from the floor's edge.
        { new Vector3(-13f, 0f, 1f), 4f, new Vector3(-9.5f, 0f, 1f) },
        { new Vector3(-13f, 0f, 1f), 3.4f, null },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_snaps_to_the_nearest_walkable_point_within_reach(Vector3 point, float maxDistance, Vector3? expected)
    {
        var found = Nav.SamplePosition(point, maxDistance, NavMesh.AllAreas, out var hit);

        Assert.Equal(expected is not null, found);
        Assert.Equal(found, hit.Hit);
        if (expected is { } e)
        {
            Assert.True(Vector3.Distance(e, hit.Position) <= 0.01f, $"expected {e}, sampled {hit.Position}");
            Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 0.001f);
            Assert.Equal(NavMesh.WalkableArea, hit.Area);
        }
        else
        {
            Assert.Equal(float.PositiveInfinity, hit.Distance);
        }
    }

    [Fact]
    public void Sampling_finds_the_nearest_of_several_cells_and_respects_the_area_mask()
    {
        var mat = NavMap.Floor(World, -8f, 4f, -4f, 8f, top: 0.05f, thickness: 0.1f);
        mat.AddComponent(new NavArea { Area = 5 });
        Nav.Bake();

        Assert.True(Nav.SamplePosition(new Vector3(-6f, 0.5f, 6f), 1f, NavMesh.AllAreas, out var onMat));
        Assert.Equal(5, onMat.Area);
        Assert.Equal(0.05f, onMat.Position.Y, 0.001f);

        // Without area 5 the nearest floor is beyond the mat's west edge, two units away.
        Assert.False(Nav.SamplePosition(new Vector3(-6f, 0.5f, 6f), 1.5f, ~(1 << 5), out _));
        Assert.True(Nav.SamplePosition(new Vector3(-6f, 0f, 6f), 3f, ~(1 << 5), out var offMat));
        Assert.Equal(NavMesh.WalkableArea, offMat.Area);
        Assert.Equal(2f, offMat.Distance, 0.01f);
    }

    [Fact]
    public void Random_points_in_a_sphere_land_on_the_surface_within_the_radius()
    {
        var origin = new Vector3(-5f, 0f, 0f);
        for (var i = 0; i < 200; i++)
        {
            Assert.True(Nav.RandomPointInSphere(origin, 4f, NavMesh.AllAreas, out var hit));
            Assert.True(Vector3.Distance(origin, hit.Position) <= 8f);
            Assert.True(hit.Distance <= 4f);
            Assert.Equal(0f, hit.Position.Y, 0.001f);
        }
    }

    [Fact]
    public void Random_points_cover_the_surface_and_follow_the_world_seed()
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 400; i++)
        {
            Assert.True(Nav.RandomPoint(NavMesh.AllAreas, out var hit));
            Assert.True(Nav.SamplePosition(hit.Position, 0.001f, NavMesh.AllAreas, out _), $"{hit.Position} is off the surface");
            points.Add(hit.Position);
        }

        // Both halves of the map, and the inside of the closed room too.
        Assert.Contains(points, p => p.X < 0f);
        Assert.Contains(points, p => p.X > 0f);
        Assert.Contains(points, p => p.X is > 4f and < 8f && p.Z is > -8f and < -4f);

        var again = new World(new WorldOptions { Seed = 1234, Clock = new ManualClock() });
        NavMap.WallWithDoor(again);
        Assert.True(again.Navigation().RandomPoint(NavMesh.AllAreas, out var first));
        Assert.Equal(points[0], first.Position);
    }
}
