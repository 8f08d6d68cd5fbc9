using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

/// <summary>
/// A host and clients of a world, each its own world in this process over the loopback transport,
/// stepped by hand at 60 frames a second. Every world has the catalogue, the actor and player data
/// templates and a start location. The local player objects are bare actor links unless the rig is
/// made with <c>playerController</c>, which gives them the real player template with its controller
/// and movement kit. On dispose it fails the test on a warning or error it was not told to expect.
/// </summary>
public sealed class WorldRig : IDisposable
{
    public const float Frame = SteppedWorlds.Frame;

    private readonly LoopbackHub _hub = new();
    private readonly SteppedWorlds _worlds = new();
    private readonly List<WorldPeer> _all = [];

    private readonly bool _playerController;

    public WorldRig(int clients = 2, Vector3? startLocation = null, bool playerController = false)
    {
        _playerController = playerController;
        StartLocation = startLocation ?? new Vector3(10f, 0f, 5f);
        Host = MakePeer("host", server: true);
        Host.Manager.StartHost();
        for (var i = 0; i < clients; i++)
        {
            AddClient();
        }

        StepUntil(() => _all.All(p => p.PlayerActor is not null), what: "every peer has its player's actor");
    }

    public Vector3 StartLocation { get; }

    public WorldPeer Host { get; }

    public List<WorldPeer> Clients { get; } = [];

    public IReadOnlyList<WorldPeer> All => _all;

    public WorldPeer AddClient()
    {
        var peer = MakePeer($"client{Clients.Count + 1}", server: false);
        Clients.Add(peer);
        peer.Manager.StartClient("host");
        return peer;
    }

    public void Step(int frames = 1) => _worlds.Step(frames);

    public void StepSeconds(float seconds) => _worlds.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 600, string what = "the condition") => _worlds.StepUntil(condition, maxFrames, what);

    /// <summary>A warning or error containing this text is expected and does not fail the test.</summary>
    public void Expect(string text) => _worlds.Expect(text);

    /// <summary>Gives every player's actor the character and a first position, and waits until every peer has built them all.</summary>
    public void GiveEveryoneCharacter(int characterID = 0)
    {
        var x = 0f;
        foreach (var peer in _all)
        {
            peer.PlayerActor!.RequestActorID(characterID);
            peer.PlayerObject!.Position = new Vector3(x += 3f, 0f, 0f);
        }

        StepUntil(() => _all.All(p => p.Actors().Count == _all.Count && p.Actors().Values.All(a => a.characterModelData is not null)),
            what: "every peer shows every actor");
    }

    public void Dispose() => _worlds.ShutDownAndCheckLogs();

    private WorldPeer MakePeer(string name, bool server)
    {
        var world = new Tarn.Engine.World(new WorldOptions { Name = name, Seed = 100 + _all.Count });
        var mechanics = WorldCatalogue.Build(world, [StartLocation]);

        // Ground under everything, its top at y = 0, for the player object's walker to stand on.
        var ground = world.CreateObject("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        var transport = server ? new LoopbackTransport { Hub = _hub, Address = "host" } : new LoopbackTransport { Hub = _hub };
        var manager = LoopbackSession.Build(world, transport, _playerController ? ActorTemplates.BuildPlayer(world) : BarePlayer.Build(world));
        var peer = new WorldPeer(world, manager, mechanics);
        _all.Add(peer);
        _worlds.Add(peer.World);
        return peer;
    }
}
