using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Navigation;

/// <summary>Baking walls, doors, rooms and levels, and the paths planned over them.</summary>
public sealed class NavMeshPathTests : WorldTest
{
    private readonly NavPath _path = new();

    private NavMesh Nav => World.Navigation();

    [Fact]
    public void A_path_goes_around_the_wall_and_through_the_door()
    {
        NavMap.WallWithDoor(World);
        var from = new Vector3(-5f, 0f, -5f);
        var to = new Vector3(-5f, 0f, -5f) with { X = 2f };

        Assert.True(Nav.CalculatePath(from, to, NavMesh.AllAreas, _path));

        Assert.Equal(NavPathStatus.Complete, _path.Status);
        var corners = _path.Corners;
        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        var crossings = new List<float>();
        for (var i = 1; i < corners.Count; i++)
        {
            if (NavMap.CrossingZ(corners[i - 1], corners[i]) is { } z)
            {
                crossings.Add(z);
            }
        }

        // One crossing of the wall, through the 1.5 wide door (2 to 3.5), a radius clear of each post.
        var crossing = Assert.Single(crossings);
        Assert.InRange(crossing, 2f + 0.1f + 0.5f - 0.25f, 3.5f - 0.1f - 0.5f + 0.25f);

        // String-pulled: a few straight legs, each on the surface, and within a unit of the way through
        // the door's middle (going round the posts a radius clear costs a little more).
        Assert.InRange(corners.Count, 3, 5);
        var throughMiddle = Vector2.Distance(new(-5f, -5f), new(0f, 2.75f)) + Vector2.Distance(new(0f, 2.75f), new(2f, -5f));
        Assert.InRange(_path.Length, throughMiddle, throughMiddle + 1f);
        foreach (var corner in corners)
        {
            Assert.True(Nav.SamplePosition(corner, 0.01f, NavMesh.AllAreas, out _), $"corner {corner} is off the surface");
        }
    }

    [Fact]
    public void A_straight_line_in_the_open_is_one_leg()
    {
        NavMap.WallWithDoor(World);

        Assert.True(Nav.CalculatePath(new Vector3(-8f, 0f, -8f), new Vector3(-2f, 0f, 8f), NavMesh.AllAreas, _path));

        Assert.Equal(2, _path.Corners.Count);
        Assert.Equal(NavPathStatus.Complete, _path.Status);
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1.5f, true)]
    [InlineData(3f, true)]
    public void A_door_is_passable_only_when_wider_than_the_agent(float doorWidth, bool passable)
    {
        NavMap.WallWithDoor(World, doorWidth);

        Assert.True(Nav.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavMesh.AllAreas, _path));

        Assert.Equal(passable ? NavPathStatus.Complete : NavPathStatus.Partial, _path.Status);
        Assert.Equal(passable ? 2 : 3, Nav.RegionCount);
    }

    [Fact]
    public void A_closed_room_gives_a_partial_path_to_the_nearest_point_outside_it()
    {
        NavMap.WallWithDoor(World);
        var inside = new Vector3(6f, 0f, -5f);

        Assert.True(Nav.CalculatePath(new Vector3(2f, 0f, 5f), inside, NavMesh.AllAreas, _path));

        Assert.Equal(NavPathStatus.Partial, _path.Status);
        var end = _path.Corners[^1];

        // It ends against the room's north wall (Z = -4), a radius outside it (give or take half a cell), across from the target.
        Assert.InRange(end.Z, -4f + 0.1f + 0.5f - 0.13f, -4f + 0.1f + 0.5f + 0.26f);
        Assert.InRange(end.X, 5.5f, 6.5f);
        foreach (var corner in _path.Corners)
        {
            Assert.False(corner.X is > 4f and < 8f && corner.Z is > -8f and < -4f, $"corner {corner} is inside the room");
        }
    }

    [Fact]
    public void No_path_from_or_to_nowhere()
    {
        NavMap.WallWithDoor(World);

        Assert.False(Nav.CalculatePath(new Vector3(50f, 0f, 0f), Vector3.Zero with { X = -3f }, NavMesh.AllAreas, _path));
        Assert.Equal(NavPathStatus.Invalid, _path.Status);
        Assert.Empty(_path.Corners);
        Assert.False(Nav.CalculatePath(new Vector3(-3f, 0f, 0f), new Vector3(-3f, 20f, 0f), NavMesh.AllAreas, _path));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void A_ramp_joins_an_upper_floor_when_it_is_not_too_steep(float degrees, bool joined)
    {
        // Ground, and an upper floor at 2.5 over the north-west corner, high enough to walk under.
        NavMap.Floor(World, -10f, -10f, 10f, 10f);
        var rampEnd = NavMap.Ramp(World, -7.5f, 3f, -2f, 2.5f, degrees);
        NavMap.Floor(World, -10f, rampEnd, -4f, 10f, top: 2.5f, thickness: 0.3f);
        var upstairs = new Vector3(-7f, 2.5f, 9f);

        Assert.True(Nav.CalculatePath(new Vector3(-7.5f, 0f, -8f), upstairs, NavMesh.AllAreas, _path));

        Assert.Equal(joined ? NavPathStatus.Complete : NavPathStatus.Partial, _path.Status);
        if (joined)
        {
            Assert.Equal(2.5f, _path.Corners[^1].Y, 0.01f);
        }

        // Under the upper floor is walkable ground (2.2 of head room), and a point between the two
        // floors samples onto the nearer one.
        Assert.True(Nav.SamplePosition(new Vector3(-7f, 0.5f, 8f), 1f, NavMesh.AllAreas, out var below));
        Assert.Equal(0f, below.Position.Y, 0.001f);
        Assert.True(Nav.SamplePosition(new Vector3(-7f, 3f, 8f), 1f, NavMesh.AllAreas, out var above));
        Assert.Equal(2.5f, above.Position.Y, 0.001f);
    }

    [Fact]
    public void Stairs_of_low_steps_connect_levels_and_a_high_ledge_does_not()
    {
        NavMap.Floor(World, -10f, -10f, 10f, 10f);

        // Eight steps of 0.25 up to a landing at 2; beside them a block whose top is at 2 as well.
        for (var i = 1; i <= 8; i++)
        {
            NavMap.Floor(World, -2f, -6f + ((i - 1) * 0.5f), 0f, -6f + (i * 0.5f), top: i * 0.25f, thickness: i * 0.25f);
        }

        NavMap.Floor(World, -2f, -2f, 6f, 2f, top: 2f, thickness: 2f);
        NavMap.Floor(World, 3f, -8f, 6f, -2f, top: 2f, thickness: 2f);

        Assert.True(Nav.CalculatePath(new Vector3(-1f, 0f, -9f), new Vector3(4f, 2f, 0f), NavMesh.AllAreas, _path));
        Assert.Equal(NavPathStatus.Complete, _path.Status);
        Assert.True(Nav.CalculatePath(new Vector3(7f, 0f, -5f), new Vector3(4.5f, 2f, -5f), NavMesh.AllAreas, _path));
        Assert.Equal(NavPathStatus.Complete, _path.Status);
        Assert.True(_path.Length > 10f, "the way up the block goes round by the stairs");
    }

    [Fact]
    public void Moving_bodies_triggers_and_characters_are_not_baked()
    {
        NavMap.Floor(World, -10f, -10f, 10f, 10f);
        var crate = NavMap.Box(World, "Crate", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        crate.AddComponent(new Rigidbody());
        NavMap.Box(World, "Zone", new Vector3(5f, 0.5f, 0f), new Vector3(4f, 1f, 4f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        var player = NavMap.Box(World, "Player", new Vector3(-5f, 1f, 0f), new Vector3(1f, 2f, 1f));
        player.Layer = Layers.Character;

        Assert.True(Nav.CalculatePath(new Vector3(-9f, 0f, 0f), new Vector3(9f, 0f, 0f), NavMesh.AllAreas, _path));

        Assert.Equal(2, _path.Corners.Count);
        Assert.Equal(1, Nav.RegionCount);
    }

    [Fact]
    public void Area_masks_keep_paths_off_the_areas_left_out()
    {
        NavMap.Floor(World, -10f, -10f, 10f, 10f);

        // A strip of area 3 across the middle, with a gap of plain floor at its east end.
        var strip = NavMap.Floor(World, -10f, -1f, 6f, 1f, top: 0.05f, thickness: 0.1f);
        strip.AddComponent(new NavArea { Area = 3 });
        var from = new Vector3(-5f, 0f, -5f);
        var to = new Vector3(-5f, 0f, 5f);

        Assert.True(Nav.CalculatePath(from, to, NavMesh.AllAreas, _path));
        Assert.Equal(2, _path.Corners.Count);
        Assert.True(Nav.CalculatePath(from, to, ~(1 << 3), _path));
        Assert.Equal(NavPathStatus.Complete, _path.Status);
        Assert.Contains(_path.Corners, c => c.X > 6f);
    }

    [Fact]
    public void Baking_bounds_the_grid_and_rejects_cells_wider_than_half_a_unit()
    {
        NavMap.Floor(World, -10f, -10f, 10f, 10f);

        Nav.Bake(new NavBakeSettings { Bounds = (new Vector3(-2f, 0f, -2f), new Vector3(2f, 0f, 2f)) });

        // The edge of the baked area counts as a drop: the surface keeps a radius (two cells) from it.
        Assert.Equal(12 * 12, Nav.WalkableCellCount);
        Assert.False(Nav.SamplePosition(new Vector3(5f, 0f, 5f), 1f, NavMesh.AllAreas, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Nav.Bake(new NavBakeSettings { CellSize = 0.6f }));
    }

    [Fact]
    public void A_scene_load_drops_the_surface_and_the_next_query_bakes_the_new_scene()
    {
        World.Scenes.Register("Open", 0, w => NavMap.Floor(w, -10f, -10f, 10f, 10f));
        World.Scenes.Register("Walled", 1, w => NavMap.WallWithDoor(w));
        World.LoadScene("Open");
        Step();
        Assert.True(Nav.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavMesh.AllAreas, _path));
        Assert.Equal(2, _path.Corners.Count);

        World.LoadScene("Walled");
        Step();

        Assert.False(Nav.IsBaked);
        Assert.True(Nav.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), NavMesh.AllAreas, _path));
        Assert.True(_path.Corners.Count > 2);
    }
}
