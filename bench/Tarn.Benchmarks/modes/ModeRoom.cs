using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Game;
using Tarn.Net;

namespace Tarn.Benchmarks.Modes;

/// <summary>
/// A host alone in a room on one map, in a game mode from its room data text, with player stand-ins
/// and non-player characters added by code; stepped by hand at 60 frames a second.
/// </summary>
internal sealed class ModeRoom
{
    public const float Frame = 1f / 60;

    private readonly List<NavMeshAgent> _agents = [];
    private readonly List<(Vector3 First, Vector3 Last, int Count)> _paths = [];

    private ModeRoom(World world) => World = world;

    public World World { get; }

    public MainMechanics Mechanics => World.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;

    public static ModeRoom Host(WorldMap map, string modeCode)
    {
        var world = new World(new WorldOptions { Seed = 11, Clock = new ManualClock() });
        MapScene.Register(world, map);
        var manager = CollectDemoScene.BuildHost(world, map.Name + "|bench|" + modeCode, "bench");
        manager.StartHost();
        manager.ServerChangeScene(map.Name);
        var room = new ModeRoom(world);
        room.Run(30);
        return room;
    }

    /// <summary>Player stand-ins spread over the spawn points, each walking a few units to and fro.</summary>
    public void AddPlayers(int count)
    {
        var points = SpawnPoints();
        for (var i = 0; i < count; i++)
        {
            var standIn = World.CreateObject("[STANDIN]");
            standIn.Position = points[i % points.Count] + new Vector3(0f, 0f, 0.4f * (i / points.Count));
            standIn.AddComponent(new ActorParent { isPlayerActor = false });
            standIn.AddComponent(new StandInPlayer());
        }
    }

    /// <summary>Sandbox-style hunters of another team than the players.</summary>
    public void AddHunters(int count, int characterID)
    {
        var points = SpawnPoints();
        for (var i = 0; i < count; i++)
        {
            Mechanics.SpawnAI(points[(i * 7) % points.Count] + new Vector3(0.3f * (i / points.Count), 0f, 0f), Quaternion.Identity, ai =>
            {
                ai.characterID = characterID;
                ai.aiType = AIType.AGGRESSIVE;
                ai.teamIDOverride = 2;
            });
        }
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Steps the room frame by frame and reports the mean and worst frame, the bytes allocated per
    /// frame on this thread, and the new paths the agents took per second (a path counts as new when
    /// its first or last corner or its corner count changed since the last frame).
    /// </summary>
    public string Probe(string name, int frames)
    {
        _agents.Clear();
        _agents.AddRange(World.FindObjectsOfType<NavMeshAgent>());
        _paths.Clear();
        foreach (var agent in _agents)
        {
            _paths.Add(PathOf(agent));
        }

        var worst = 0L;
        var total = 0L;
        var plans = 0;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            World.Step(Frame);
            var took = Stopwatch.GetTimestamp() - start;
            total += took;
            worst = Math.Max(worst, took);
            for (var a = 0; a < _agents.Count; a++)
            {
                var path = PathOf(_agents[a]);
                if (path != _paths[a] && path.Count > 0)
                {
                    plans++;
                }

                _paths[a] = path;
            }
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var toMs = 1000.0 / Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {frames} frames, {_agents.Count} agents, {World.FindObjectsOfType<Actor>().Count} actors; mean {total * toMs / frames:F3} ms, worst {worst * toMs:F3} ms, {(double)bytes / frames:F0} B per frame, {plans / (frames * Frame):F1} new paths per second");
    }

    private List<Vector3> SpawnPoints() => World.Find(ObjectNames.Custards)!.Children.Select(p => p.Position).ToList();

    private static (Vector3 First, Vector3 Last, int Count) PathOf(NavMeshAgent agent)
    {
        var corners = agent.Corners;
        return corners.Count == 0 ? default : (corners[0], corners[^1], corners.Count);
    }
}
