/*
 * Runs a hundred agents at once over a hall of walls and pillars, to check that they all arrive
 * and that walking allocates nothing. The constructor builds and bakes the hall, then places the
 * agents at random surface points; each test sends them to random goals and steps the world until
 * the queued searches or the walks are done.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Navigation;

/// <summary>A hundred agents on a medium map with walls, doors and pillars.</summary>
public sealed class NavMeshCrowdTests : WorldTest
{
    private readonly List<NavMeshAgent> _agents = [];

    public NavMeshCrowdTests()
    {
        NavMap.Hall(World);
        var nav = World.Navigation();
        // Baked after the hall is built and before the agents are placed, since their starting
        // points are drawn from the surface.
        nav.Bake();
        for (var i = 0; i < 100; i++)
        {
            var obj = World.CreateObject($"Agent {i}");
            Assert.True(nav.RandomPoint(NavMesh.AllAreas, out var start));
            obj.Position = start.Position;
            _agents.Add(obj.AddComponent(new NavMeshAgent { Speed = 5f, StoppingDistance = 0.1f, AngularSpeed = 480f }));
        }
    }

    [Fact]
    public void A_hundred_agents_reach_random_destinations_and_new_ones_after_that()
    {
        // A single region means each random goal can be reached from each start, which is what
        // lets the test demand complete paths below.
        Assert.Equal(1, World.Navigation().RegionCount);
        // The second round starts from wherever the first one left the agents.
        for (var round = 0; round < 2; round++)
        {
            var goals = new Vector3[_agents.Count];
            for (var i = 0; i < _agents.Count; i++)
            {
                Assert.True(World.Navigation().RandomPoint(NavMesh.AllAreas, out var goal));
                goals[i] = goal.Position;
                Assert.True(_agents[i].SetDestination(goal.Position));
            }

            // The longest way round the walls is well under 120 units: 30 seconds at 5 units a second.
            var frames = 0;
            while (_agents.Exists(a => a.HasPath || a.PathPending))
            {
                Step();
                // 1800 frames at 5 units a second would cover 150 units, which leaves time for
                // queued searches and braking.
                Assert.True(++frames < 60 * 30, $"round {round}: {_agents.Count(a => a.HasPath || a.PathPending)} agents still walking");
            }

            for (var i = 0; i < _agents.Count; i++)
            {
                Assert.Equal(NavPathStatus.Complete, _agents[i].PathStatus);
                // The stopping distance of 0.1 plus 0.01 of slack.
                Assert.True(Vector3.Distance(_agents[i].Owner.Position, goals[i]) <= 0.11f, $"agent {i} stopped at {_agents[i].Owner.Position}, short of {goals[i]}");
            }
        }
    }

    [Fact]
    public void Walking_and_moving_the_ends_of_paths_allocates_nothing_once_warm()
    {
        var nav = World.Navigation();
        for (var i = 0; i < _agents.Count; i++)
        {
            Assert.True(nav.RandomPoint(NavMesh.AllAreas, out var goal));
            _agents[i].SetDestination(goal.Position);
        }

        // Warm: every first path planned, so the search's buffers have grown to their size.
        for (var frame = 0; nav.PendingRequests > 0; frame++)
        {
            Assert.True(frame < 600);
            Step();
        }

        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            for (var frame = 0; frame < 60; frame++)
            {
                // Chasing a target that shuffles about: only the last corner moves.
                foreach (var agent in _agents)
                {
                    // Agents that have arrived or are still searching are left alone, as a new
                    // destination could start a search for them.
                    if (agent.HasPath && !agent.PathPending)
                    {
                        // The shift alternates between 0.05 and -0.05, so the targets don't drift
                        // over the 60 frames and stay close enough for the last corner to be moved
                        // in place.
                        agent.SetDestination(agent.Destination + new Vector3(0f, 0f, (frame % 2) == 0 ? 0.05f : -0.05f));
                    }
                }

                Step();
            }
        }));
    }
}
