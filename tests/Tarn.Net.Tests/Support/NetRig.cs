using System.Diagnostics;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Net.Tests;

/// <summary>
/// A host and clients, each its own world in this process, joined by one kind of transport and
/// stepped by hand at 60 frames a second. Every world has the same templates ("Pawn" for players,
/// "Lamp" to spawn) and scenes ("Arena" with one beacon, "Cave" with two). On dispose the rig
/// fails the test when a world logged a warning or error that the test did not expect.
/// </summary>
public sealed class NetRig : IDisposable
{
    public const float Frame = 1f / 60;

    /// <summary>How long a wait over sockets may take before the test fails.</summary>
    public static readonly TimeSpan SocketWaitLimit = TimeSpan.FromSeconds(60);

    private readonly ITransportKind _kind;
    private readonly List<string> _expected = [];
    private readonly List<Peer> _all = [];
    private int _worlds;

    public NetRig(string transportKind, int clients = 2, string? scene = "Arena")
    {
        _kind = RigTransports.Create(transportKind);
        Host = MakePeer("host", server: true);
        Host.Manager.StartHost();
        if (scene is not null)
        {
            Host.Manager.ServerChangeScene(scene);
        }

        for (var i = 0; i < clients; i++)
        {
            AddClient();
        }

        // Over sockets a peer can have its own player before another client's has reached it.
        StepUntil(
            () => Host.LocalPawn is not null && Clients.All(c => c.LocalPawn is not null) &&
                  _all.All(p => p.Pawns().Count == clients + 1),
            what: "every peer has every player");
    }

    public ManualClock Clock { get; } = new();

    public Peer Host { get; }

    public List<Peer> Clients { get; } = [];

    public IEnumerable<Peer> All => _all;

    /// <summary>A new client world that starts connecting now; step to let it arrive.</summary>
    public Peer AddClient(bool connect = true)
    {
        var peer = MakePeer($"client{Clients.Count + 1}", server: false);
        Clients.Add(peer);
        if (connect)
        {
            peer.Manager.StartClient(_kind.Target(peer.Transport, Host.Transport));
        }

        return peer;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            foreach (var peer in _all)
            {
                peer.World.Step(Frame);
            }

            if (_kind.UsesSockets)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// Steps until the condition holds. In memory the wait is a number of frames; over sockets the
    /// other side works in real time, so the wait is bounded by the wall clock instead, generously
    /// for a loaded machine.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        var started = Stopwatch.GetTimestamp();
        for (var frames = 0; !condition(); frames++)
        {
            if (_kind.UsesSockets ? Stopwatch.GetElapsedTime(started) > SocketWaitLimit : frames >= maxFrames)
            {
                Assert.Fail($"After {frames} frames, still waiting for {what}.");
            }

            Step();
        }
    }

    /// <summary>A warning or error containing this text is expected and does not fail the test.</summary>
    public void Expect(string text) => _expected.Add(text);

    /// <summary>A copy of the "Lamp" template, spawned by the host with the given owner.</summary>
    public Lamp SpawnLamp(NetworkConnection? owner = null, Vector3 position = default)
    {
        var template = Host.Manager.SpawnTemplates.Single(t => t.Name == "Lamp");
        var copy = Host.World.Instantiate(template, position, Quaternion.Identity);
        Host.Manager.Spawn(copy, owner);
        return copy.GetComponent<Lamp>()!;
    }

    public void Dispose()
    {
        var unexpected = _all
            .SelectMany(p => p.World.Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => $"{p.World.Name}: {e.Message}"))
            .Where(m => !_expected.Exists(x => m.Contains(x, StringComparison.Ordinal)))
            .ToList();
        foreach (var peer in _all)
        {
            peer.World.Shutdown();
        }

        Assert.True(unexpected.Count == 0, "Unexpected warnings or errors:\n" + string.Join("\n", unexpected));
    }

    private Peer MakePeer(string name, bool server)
    {
        var world = new World(new WorldOptions { Name = name, Seed = 1000 + _worlds++, Clock = Clock });
        RegisterScenes(world);
        var managerObject = world.CreateObject("NetworkManager");
        managerObject.Tag = "NetworkManager";
        var transport = server ? _kind.Server(world) : _kind.Client(world);
        var manager = managerObject.AddComponent(new RecordingManager { Transport = transport });
        manager.PlayerTemplate = MakeTemplate<Pawn>(world, "Pawn");
        manager.SpawnTemplates.Add(MakeTemplate<Lamp>(world, "Lamp"));
        var peer = new Peer(world, manager, transport);
        _all.Add(peer);
        return peer;
    }

    private static SceneObject MakeTemplate<T>(World world, string name)
        where T : NetworkComponent, new()
    {
        var template = world.CreateTemplate(name);
        template.AddComponent<NetworkObject>();
        template.AddComponent<T>();
        return template;
    }

    private static void RegisterScenes(World world)
    {
        world.Scenes.Register("Arena", 2, w => PlaceBeacon(w, "ArenaBeacon"));
        world.Scenes.Register("Cave", 3, w =>
        {
            PlaceBeacon(w, "CaveBeacon A");
            w.CreateObject("Rock");
            PlaceBeacon(w, "CaveBeacon B");
        });
    }

    private static void PlaceBeacon(World world, string name)
    {
        var o = world.CreateObject(name);
        o.AddComponent<NetworkObject>();
        o.AddComponent<Beacon>();
    }
}
