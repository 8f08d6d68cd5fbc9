using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Benchmarks.Navigation;

/// <summary>
/// A hundred agents on the 100 x 100 unit map. The baseline plans one path between two random
/// points anywhere on the map. <see cref="ReplanHundred"/> gives every agent a new destination
/// anywhere and runs the frame that plans all hundred paths (the search budget lifted so that one
/// frame holds them all); <see cref="WanderHundred"/> does the same with destinations within 20
/// units of each agent, as wandering NPCs pick them; <see cref="BudgetedReplanFrame"/> is a frame
/// that takes a hundred new far requests under the default budget; <see cref="ChaseFrame"/> is a
/// frame in which every agent walks and moves its destination a little, as agents chasing a
/// target do each frame.
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    private const int Agents = 100;
    private const int Points = 4096;
    private const int DefaultBudget = 8_192;

    private readonly Vector3[] _points = new Vector3[Points];
    private readonly List<NavMeshAgent> _agents = [];
    private readonly NavPath _path = new();
    private World _world = null!;
    private NavMesh _nav = null!;
    private int _next;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchMap.Build();
        _nav = _world.Navigation();
        _nav.Bake();
        for (var i = 0; i < Points; i++)
        {
            _nav.RandomPoint(NavMesh.AllAreas, out var hit);
            _points[i] = hit.Position;
        }

        for (var i = 0; i < Agents; i++)
        {
            var obj = _world.CreateObject($"Agent {i}");
            obj.Position = NextPoint();
            _agents.Add(obj.AddComponent(new NavMeshAgent { Speed = 5f, AngularSpeed = 480f }));
        }

        _world.Step(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public int PlanOnePath()
    {
        _nav.CalculatePath(NextPoint(), NextPoint(), NavMesh.AllAreas, _path);
        return _path.Corners.Count;
    }

    [Benchmark]
    public int ReplanHundred()
    {
        _nav.MaxExpansionsPerFrame = int.MaxValue;
        foreach (var agent in _agents)
        {
            agent.SetDestination(NextPoint());
        }

        _world.Step(1f / 60);
        return _nav.PendingRequests;
    }

    [Benchmark]
    public int WanderHundred()
    {
        _nav.MaxExpansionsPerFrame = int.MaxValue;
        foreach (var agent in _agents)
        {
            _nav.RandomPointInSphere(agent.Owner.Position, 20f, NavMesh.AllAreas, out var hit);
            agent.SetDestination(hit.Position);
        }

        _world.Step(1f / 60);
        return _nav.PendingRequests;
    }

    [Benchmark]
    public int BudgetedReplanFrame()
    {
        _nav.MaxExpansionsPerFrame = DefaultBudget;
        foreach (var agent in _agents)
        {
            agent.SetDestination(NextPoint());
        }

        _world.Step(1f / 60);
        return _nav.PendingRequests;
    }

    [Benchmark]
    public int ChaseFrame()
    {
        _nav.MaxExpansionsPerFrame = DefaultBudget;
        var nudge = new Vector3(0f, 0f, (++_frame & 1) == 0 ? 0.05f : -0.05f);
        foreach (var agent in _agents)
        {
            if (agent.HasPath)
            {
                agent.SetDestination(agent.Destination + nudge);
            }
            else if (!agent.PathPending)
            {
                agent.SetDestination(NextPoint());
            }
        }

        _world.Step(1f / 60);
        return _nav.PendingRequests;
    }

    private Vector3 NextPoint() => _points[_next++ % Points];
}
