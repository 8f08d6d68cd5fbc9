/*
 * Builds a host world and a number of client worlds that share one clock and one loopback hub,
 * ready for benchmarks to step. The constructor starts the host, then the clients, steps them all
 * until the players exist, and only then spawns the extra objects. Afterwards a caller either
 * steps all worlds with StepAll or drives the clock and the host by itself.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Benchmarks.Net;

/// <summary>A host and many clients in one process over the loopback transport, each client with its own actor.</summary>
public sealed class BenchNetwork
{
    public const float Frame = 1f / 60;

    public BenchNetwork(int clients, int extraObjects)
    {
        Host = MakeWorld("host", out var hostManager, out var hostTransport);
        HostManager = hostManager;
        HostTransport = hostTransport;
        hostTransport.Address = "host";
        hostManager.StartHost();
        for (var i = 0; i < clients; i++)
        {
            var world = MakeWorld($"client{i}", out var manager, out var transport);
            manager.StartClient("host");
            Clients.Add(world);
            ClientManagers.Add(manager);
            ClientTransports.Add(transport);
        }

        // Waits for one connection more than there are clients, since the host has a player too:
        // 100 clients need 101. After 600 frames (10 simulated seconds) it goes on without an
        // error.
        for (var frame = 0; frame < 600 && HostManager.Connections.Values.Count(c => c.IsReady && c.PlayerObject is not null) < clients + 1; frame++)
        {
            StepAll();
        }

        var template = hostManager.SpawnTemplates[0];
        for (var i = 0; i < extraObjects; i++)
        {
            var copy = Host.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            hostManager.Spawn(copy);
            HostObjects.Add(copy.GetComponent<BenchActor>()!);
        }

        // Ten more frames give the new objects time to reach the clients.
        for (var frame = 0; frame < 10; frame++)
        {
            StepAll();
        }
    }

    public ManualClock Clock { get; } = new();

    public LoopbackHub Hub { get; } = new();

    public World Host { get; }

    public NetworkManager HostManager { get; }

    public LoopbackTransport HostTransport { get; }

    public List<World> Clients { get; } = [];

    /// <summary>
    /// Index i means the same client here as in Clients and ClientTransports.
    /// </summary>
    public List<NetworkManager> ClientManagers { get; } = [];

    public List<LoopbackTransport> ClientTransports { get; } = [];

    /// <summary>Objects the host spawned besides the players.</summary>
    public List<BenchActor> HostObjects { get; } = [];

    public void StepAll()
    {
        // Moves once per call, because the worlds share it; advancing it per world would make time
        // run 101 times too fast with 100 clients.
        Clock.Advance(Frame);
        Host.Step(Frame);
        foreach (var c in Clients)
        {
            c.Step(Frame);
        }
    }

    /// <summary>
    /// Throws when the client has no local player yet.
    /// </summary>
    public BenchActor LocalActor(int client) =>
        ClientManagers[client].Spawned.Values.Select(o => o.GetComponent<BenchActor>()).First(a => a is { IsLocalPlayer: true })!;

    private World MakeWorld(string name, out NetworkManager manager, out LoopbackTransport transport)
    {
        var world = new World(new WorldOptions { Name = name, Seed = 1, Clock = Clock });
        var o = world.CreateObject("NetworkManager");
        transport = new LoopbackTransport { Hub = Hub };
        manager = o.AddComponent(new NetworkManager { Transport = transport });
        var player = world.CreateTemplate("Actor");
        player.AddComponent<NetworkObject>();
        player.AddComponent<BenchActor>();
        manager.PlayerTemplate = player;
        var thing = world.CreateTemplate("Thing");
        thing.AddComponent<NetworkObject>();
        thing.AddComponent<BenchActor>();
        manager.SpawnTemplates.Add(thing);
        return world;
    }
}
