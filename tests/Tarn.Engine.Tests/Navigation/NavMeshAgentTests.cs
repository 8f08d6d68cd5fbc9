/*
 * Exercises how agents plan, walk, turn, stop and recover on a floor split by a wall with one
 * door. The constructor lays the map, the tests place agents on it, mostly through Agent, and call
 * SetDestination, which leaves a new search pending until the world steps. WalkUntilArrived then
 * steps frame by frame and hands each frame to a callback, where tests compare the position with
 * the one before to catch illegal moves. Checks made without a step in between pin down what takes
 * effect at once.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Navigation;

/// <summary>Agents walking the walled test map, driven by world.Step(1/60).</summary>
public sealed class NavMeshAgentTests : WorldTest
{
    /// <summary>
    /// West and East face each other across the wall at X = 0. The straight line between them meets
    /// it at Z = -5, seven units from the nearer door post, so a complete path has to detour.
    /// </summary>
    private static readonly Vector3 West = new(-5f, 0f, -5f);
    private static readonly Vector3 East = new(2f, 0f, -5f);

    /// <summary>
    /// xUnit creates the class anew for each test case, so a test may add walls or change the
    /// search budget without affecting the next.
    /// </summary>
    public NavMeshAgentTests()
    {
        NavMap.WallWithDoor(World);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void An_agent_walks_through_the_door_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        // The stopping distance is set before the agent joins its object, so it holds from the
        // first frame.
        var agent = Agent(West, a => a.StoppingDistance = stoppingDistance);

        Assert.True(agent.SetDestination(East));
        Assert.True(agent.PathPending);
        // With no path known yet the distance is infinite, so code that waits for a small
        // remaining distance can't take a pending search for an arrival.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        var previous = agent.Owner.Position;
        var frames = WalkUntilArrived(agent, step: () =>
        {
            // Every frame on the surface, at no more than the agent's speed, and over the wall only through the door.
            var now = agent.Owner.Position;
            // The tight 0.001 radius makes this a test of being on the surface, not merely near
            // it.
            Assert.True(World.Navigation().SamplePosition(now, 0.001f, NavMesh.AllAreas, out _), $"{now} is off the surface");
            Assert.True(Vector3.Distance(previous, now) <= (agent.Speed * Frame) + 1e-4f);
            if (NavMap.CrossingZ(previous, now) is { } z)
            {
                // CrossingZ gives null for a step that stays on one side, so this runs just for a
                // step that crosses X = 0; the door spans Z = 2 to 3.5.
                Assert.InRange(z, 2f, 3.5f);
            }

            previous = now;
        });

        // The last leg runs straight from the door to East, so the straight distance equals what
        // is left of the path, even when stopping 2 units short.
        var left = Vector3.Distance(agent.Owner.Position, East);
        Assert.InRange(left, stoppingDistance - 0.01f, stoppingDistance + 0.01f);
        Assert.Equal(left, agent.RemainingDistance, 0.01f);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // About 17.8 units at 3.5 units a second, plus speeding up and braking.
        Assert.InRange(frames, 60 * 4, 60 * 7);
        Step(30);
        // The callback also ran on the arrival frame, so previous holds the resting place, and 30
        // more frames must not shift it.
        Assert.Equal(previous, agent.Owner.Position);
    }

    [Fact]
    public void An_agent_turns_toward_its_next_corner_at_its_angular_speed()
    {
        var agent = Agent(new Vector3(-5f, 0f, 0f), a => a.AngularSpeed = 90f);
        agent.Owner.Rotation = Quaternion.Identity;

        // Straight behind it: a half turn, which takes two seconds at 90 degrees a second.
        agent.SetDestination(new Vector3(-5f, 0f, -9f));
        // The first step plans the path; without it the measured frames would include one spent on
        // the search.
        Step();
        var turned = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            var before = Yaw(agent.Owner);
            Step();
            // Wrapping the difference keeps a turn across the 180 degree seam small: from 179.5 to
            // -179 is -358.5, which wraps to 1.5.
            turned.Add(MathF.Abs(Wrap(Yaw(agent.Owner) - before)));
        }

        // At 90 degrees a second a frame turns 1.5 degrees, so 180 takes 120 frames. Entries 119
        // and 120 go unchecked, since the turn ends around there with a possible partial step.
        Assert.All(turned.Take(119), t => Assert.Equal(90f * Frame, t, 0.01f));
        // Wrap turns 180 into -180, the same heading, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(Wrap(Yaw(agent.Owner))), 0.01f);
        Assert.All(turned.Skip(121), t => Assert.Equal(0f, t, 0.01f));

        // It walks while it turns: movement follows the path, not the facing.
        Assert.True(agent.Owner.Position.Z < -5f);
    }

    [Fact]
    public void Acceleration_brings_the_agent_up_to_speed_and_zero_starts_at_full_speed()
    {
        var slow = Agent(new Vector3(-8f, 0f, -8f), a => a.Acceleration = 2f);
        var quick = Agent(new Vector3(-8f, 0f, 8f), a => a.Acceleration = 0f);
        slow.SetDestination(new Vector3(-1f, 0f, -8f));
        quick.SetDestination(new Vector3(-1f, 0f, 8f));
        Step();

        Assert.Equal(quick.Speed, quick.Velocity.Length(), 0.01f);
        // One frame at 2 units a second squared gives 2/60, about 0.033; after 60 frames in all
        // the speed is 2, still below the top speed and far from braking for the goal.
        Assert.Equal(2f * Frame, slow.Velocity.Length(), 0.01f);
        Step(59);
        Assert.Equal(2f, slow.Velocity.Length(), 0.05f);
    }

    [Fact]
    public void Changing_the_destination_replans_and_a_near_change_moves_the_end_at_once()
    {
        var agent = Agent(West);
        agent.SetDestination(new Vector3(-5f, 0f, 5f));
        Step(30);
        Assert.True(agent.HasPath);

        // A few steps aside, in plain sight of the last leg: no new search.
        var near = new Vector3(-4f, 0f, 5f);
        Assert.True(agent.SetDestination(near));
        Assert.False(agent.PathPending);
        // No step has run since the call, so SetDestination itself must have moved the last
        // corner.
        Assert.Equal(near, agent.Corners[^1]);

        // Across the wall: a new search, the old path followed meanwhile, then the way through the door.
        agent.SetDestination(East);
        Assert.True(agent.PathPending);
        Assert.True(agent.HasPath);
        Step();
        Assert.False(agent.PathPending);
        Assert.Equal(East, agent.Corners[^1]);
        Assert.True(agent.Corners.Count > 2);
        WalkUntilArrived(agent);
        Assert.Equal(East, agent.Owner.Position);
    }

    [Fact]
    public void A_destination_changed_every_frame_still_gets_the_agent_there()
    {
        // A tiny search budget spreads each search over many frames while the chased point keeps moving.
        World.Navigation().MaxExpansionsPerFrame = 40;
        var agent = Agent(West);
        var frames = 0;
        for (; frames < 60 * 20 && Vector3.Distance(agent.Owner.Position, East) > 0.05f; frames++)
        {
            // The target flips between Z = -5 and -4.99, a shift well inside the 0.05 arrival
            // tolerance. Arrival is judged by position, because a fresh request each frame keeps
            // the path state changing.
            agent.SetDestination(East + new Vector3(0f, 0f, (frames % 2) * 0.01f));
            Step();
        }

        Assert.True(Vector3.Distance(agent.Owner.Position, East) <= 0.05f);
        Assert.True(frames < 60 * 8, $"took {frames} frames");
    }

    [Fact]
    public void A_path_planned_over_several_frames_does_not_send_the_agent_back_to_corners_it_passed()
    {
        var agent = Agent(West);
        agent.SetDestination(East);
        while (agent.Owner.Position.X < -0.3f)
        {
            Step();
        }

        // Past the door's first corner, a new destination round the far side of the closed room: a
        // long search at 20 nodes a frame, while the agent carries on through the door on its old path.
        World.Navigation().MaxExpansionsPerFrame = 20;
        var beyondRoom = new Vector3(9f, 0f, -6f);
        agent.SetDestination(beyondRoom);
        var previous = agent.Owner.Position.X;
        WalkUntilArrived(agent, () =>
        {
            // The whole way lies eastward until it rounds the room's far corner.
            var x = agent.Owner.Position.X;
            // The new path is planned from where the agent stood when the search began. Turning
            // back to a corner already passed would show here as X shrinking.
            Assert.True(previous > 8f || x >= previous - 1e-4f, $"walked back west from {previous} to {x}");
            previous = x;
        });

        Assert.Equal(beyondRoom, agent.Owner.Position);
    }

    [Fact]
    public void A_closed_room_as_destination_leaves_the_agent_outside_its_wall()
    {
        var agent = Agent(new Vector3(2f, 0f, 5f));
        agent.SetDestination(new Vector3(6f, 0f, -5f));

        WalkUntilArrived(agent);

        // The status outlives the path, so a caller can still tell after the walk that the goal
        // itself was not reached.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var at = agent.Owner.Position;
        // The wall's centre is at Z = -4; half its thickness (0.1) and the agent's radius (0.5)
        // put the stop near -3.4, with slack for the grid's cells.
        Assert.InRange(at.Z, -3.6f, -3.1f);
        Assert.InRange(at.X, 5.5f, 6.5f);
    }

    [Fact]
    public void ResetPath_and_IsStopped_stop_the_agent()
    {
        var agent = Agent(West);
        agent.SetDestination(new Vector3(-5f, 0f, 8f));
        Step(20);

        agent.IsStopped = true;
        var held = agent.Owner.Position;
        Step(20);
        Assert.Equal(held, agent.Owner.Position);
        // Stopping only pauses: the path is kept and walked on later without a new SetDestination,
        // whereas ResetPath below drops it.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Step(5);
        Assert.NotEqual(held, agent.Owner.Position);

        agent.ResetPath();
        held = agent.Owner.Position;
        Step(20);
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(held, agent.Owner.Position);
    }

    [Fact]
    public void Moving_the_object_while_the_agent_is_disabled_warps_it_there()
    {
        var agent = Agent(West);
        agent.SetDestination(new Vector3(-5f, 0f, 8f));
        Step(20);

        // What a teleport does: disable, move the object, enable.
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        agent.Owner.Position = new Vector3(6f, 0.3f, 6f);
        agent.Enabled = true;

        // No step has run since enabling, so that alone must have dropped the object from Y = 0.3
        // onto the floor.
        Assert.Equal(new Vector3(6f, 0f, 6f), agent.Owner.Position);
        Assert.True(agent.IsOnNavMesh);
        agent.SetDestination(new Vector3(6f, 0f, 2f));
        Step();
        // The new path has to start at the new place, not where the agent stood before it was
        // disabled.
        Assert.Equal(new Vector3(6f, 0f, 6f), agent.Corners[0]);
        WalkUntilArrived(agent);
        Assert.Equal(new Vector3(6f, 0f, 2f), agent.Owner.Position);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_surface_or_leaves_it_where_it_was()
    {
        var agent = Agent(West);
        agent.SetDestination(East);
        Step(10);

        Assert.True(agent.Warp(new Vector3(-0.05f, 1f, -7f)));
        // The requested point is inside the wall, which spans X = -0.1 to 0.1. The nearest surface
        // lies on the west side, kept clear of the wall by the agent's radius as the cells round
        // it.
        Assert.Equal(new Vector3(-0.5f, 0f, -7f), agent.Owner.Position, new Vector3Comparer(0.01f));
        Assert.False(agent.HasPath);

        Assert.False(agent.Warp(new Vector3(40f, 0f, 0f)));
        Assert.Equal(new Vector3(-0.5f, 0f, -7f), agent.Owner.Position, new Vector3Comparer(0.01f));

        agent.Enabled = false;
        Assert.True(agent.Warp(new Vector3(-8f, 0f, 8f)));
        // A disabled agent can be warped but takes no destination; enabling it then keeps the
        // warped position.
        Assert.False(agent.SetDestination(West));
        agent.Enabled = true;
        Assert.Equal(new Vector3(-8f, 0f, 8f), agent.Owner.Position);
        Assert.True(agent.SetDestination(West));
    }

    [Fact]
    public void An_object_moved_by_other_code_while_walking_replans_from_where_it_was_put()
    {
        var agent = Agent(West);
        agent.SetDestination(new Vector3(-5f, 0f, 8f));
        Step(20);

        // A respawn puts the object across the wall; the agent carries on from there, through the door.
        agent.Owner.Position = new Vector3(5f, 0f, 8f);
        WalkUntilArrived(agent);

        Assert.Equal(new Vector3(-5f, 0f, 8f), agent.Owner.Position);
    }

    [Fact]
    public void An_agent_off_the_surface_warns_once_and_cannot_plan()
    {
        ExpectLog(LogLevel.Warning, "is not near the walkable surface");
        var agent = Agent(new Vector3(40f, 0f, 40f));
        Step(3);

        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(West));
        // Three steps and a refused destination have passed by now, so a warning repeated per
        // frame or per call would be counted here.
        Assert.Single(World.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Copies_of_an_agent_template_walk_paths_of_their_own()
    {
        var template = World.CreateTemplate("Npc");
        template.AddComponent(new NavMeshAgent { Speed = 5f });
        var first = World.Instantiate(template, West, Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var second = World.Instantiate(template, new Vector3(-5f, 0f, 5f), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        Step();

        first.SetDestination(East);
        second.SetDestination(new Vector3(-8f, 0f, 8f));
        // Stepping moves the whole world, so the second agent walks its shorter way during this
        // call too.
        WalkUntilArrived(first);
        WalkUntilArrived(second);

        Assert.Equal(East, first.Owner.Position);
        Assert.Equal(new Vector3(-8f, 0f, 8f), second.Owner.Position);
    }

    [Fact]
    public void Baking_again_under_a_walking_agent_takes_it_round_the_new_wall()
    {
        var agent = Agent(new Vector3(-8f, 0f, -8f));
        var goal = new Vector3(-8f, 0f, 8f);
        agent.SetDestination(goal);
        Step(10);

        // The new wall blocks the direct way north but leaves a gap between X = -3 and the
        // dividing wall at X = 0.
        NavMap.WallAlongX(World, 0f, -10f, -3f);
        World.Navigation().Bake();
        var previous = agent.Owner.Position;
        WalkUntilArrived(agent, () =>
        {
            var now = agent.Owner.Position;
            Assert.False(previous.Z < 0f && now.Z >= 0f && now.X < -3f, "walked through the new wall");
            previous = now;
        });

        Assert.Equal(goal, agent.Owner.Position);
    }

    /// <summary>
    /// Position and settings are in place before AddComponent, so the agent starts with both.
    /// </summary>
    private NavMeshAgent Agent(Vector3 position, Action<NavMeshAgent>? configure = null)
    {
        var obj = World.CreateObject("Agent");
        obj.Position = position;
        var agent = new NavMeshAgent();
        configure?.Invoke(agent);
        obj.AddComponent(agent);
        return agent;
    }

    /// <summary>Steps until the agent has neither a path nor a pending one; gives the frames taken.</summary>
    private int WalkUntilArrived(NavMeshAgent agent, Action? step = null)
    {
        var frames = 0;
        // Stepping comes before the test, so at least one frame runs, and the callback sees the
        // arrival frame as well. Both flags are tested because a first search is pending while
        // there is no path yet.
        do
        {
            Step();
            step?.Invoke();
            frames++;
            Assert.True(frames < 60 * 60, "the agent did not arrive within a minute");
        }
        while (agent.HasPath || agent.PathPending);

        return frames;
    }

    private static float Yaw(SceneObject obj) => MathF.Atan2(obj.Forward.X, obj.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// Maps an angle to -180 up to but not including 180: 270 becomes -90. The input must be above
    /// -540, as % keeps a negative sign; differences of two yaws stay within 360 either way.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees + 540f) % 360f) - 180f;

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within a tolerance can chain from one to the next, so only a constant hash gives
        /// equal hashes to all pairs that Equals accepts.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
