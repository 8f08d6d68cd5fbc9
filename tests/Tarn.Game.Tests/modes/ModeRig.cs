using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

/// <summary>
/// A room over the loopback transport: a host that publishes a room data text and orders a map
/// scene, and clients that join it, each its own world stepped by hand at 60 frames a second. Every
/// world registers the shipped maps and a stand-in menu at build index 1. On dispose it fails the
/// test on a warning or error it was not told to expect.
/// </summary>
public sealed class ModeRig : IDisposable
{
    public const float Frame = SteppedWorlds.Frame;
    public const string MenuScene = "Menu";

    private readonly LoopbackHub _hub = new();
    private readonly SteppedWorlds _worlds = new();
    private readonly List<ModePeer> _all = [];

    private readonly bool _playerController;
    private readonly bool _sounds;

    /// <param name="playerController">Players carry the real player template with its controller, driven by scripted input, in place of bare actor links.</param>
    /// <param name="sounds">Every world synthesises the game's sound library, so the scenes carry their clips.</param>
    public ModeRig(string roomData, int clients = 2, WorldMap? map = null, bool playerController = false, bool sounds = false)
    {
        _playerController = playerController;
        _sounds = sounds;
        Map = map ?? OldQuarry.Map;
        Host = MakePeer("host", server: true, roomData);
        Host.Manager.StartHost();
        Host.Manager.ServerChangeScene(Map.Name);
        for (var i = 0; i < clients; i++)
        {
            AddClient();
        }

        StepUntil(() => _all.All(p => p.PlayerActor is not null), what: "every peer has its player's actor");
    }

    public WorldMap Map { get; }

    public ModePeer Host { get; }

    public List<ModePeer> Clients { get; } = [];

    public IReadOnlyList<ModePeer> All => _all;

    /// <summary>A room made on the hosting screen: map, version, mode code, minutes, custards, hidden.</summary>
    public static string HostedRoom(string gameModeOption, float minutes, float custards, WorldMap? map = null) =>
        RoomDescriptor.HostedRoomData((map ?? OldQuarry.Map).Name, "1.0", gameModeOption, minutes, custards, hidden: false);

    public ModePeer AddClient()
    {
        var peer = MakePeer($"client{Clients.Count + 1}", server: false, roomData: string.Empty);
        Clients.Add(peer);
        peer.Manager.StartClient("host");
        return peer;
    }

    public void Step(int frames = 1) => _worlds.Step(frames);

    public void StepSeconds(float seconds) => _worlds.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 900, string what = "the condition") => _worlds.StepUntil(condition, maxFrames, what);

    /// <summary>A warning or error containing this text is expected and does not fail the test.</summary>
    public void Expect(string text) => _worlds.Expect(text);

    public void Dispose() => _worlds.ShutDownAndCheckLogs();

    private ModePeer MakePeer(string name, bool server, string roomData)
    {
        var world = new World(new WorldOptions { Name = name, Seed = 300 + _all.Count });
        if (_sounds)
        {
            world.AddSystem(new SoundLibrary());
        }

        MapScene.Register(world, OldQuarry.Map);
        MapScene.Register(world, HarbourDistrict.Map);
        world.Scenes.Register(MenuScene, 1, w => w.CreateObject("MenuRoot"));
        SceneObject player;
        if (_playerController)
        {
            player = ActorTemplates.BuildPlayer(world);
            world.Input.Source = new TestInputSource();
        }
        else
        {
            // A player that walks into triggers: a capsule on a body moved by hand.
            player = BarePlayer.Build(world);
            player.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
            player.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        }

        var transport = server ? new LoopbackTransport { Hub = _hub, Address = "host" } : new LoopbackTransport { Hub = _hub };
        var manager = LoopbackSession.Build(world, transport, player, roomData);
        var peer = new ModePeer(world, manager);
        _all.Add(peer);
        _worlds.Add(peer.World);
        return peer;
    }
}
