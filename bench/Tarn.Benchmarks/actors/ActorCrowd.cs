using System.Numerics;
using Tarn.Engine;
using Tarn.Game;
using Tarn.Net;

namespace Tarn.Benchmarks.Actors;

/// <summary>
/// A host world of the game with its catalogue, and loopback clients that each own their player's
/// actor. After <see cref="Start"/> the client worlds are no longer stepped: the benchmark speaks
/// for them by sending their movement commands (<see cref="ClientMoves"/>) and drains what the
/// host sends them, so a frame is the host's own work. The host's own player object and the
/// non-player characters are host objects that a <see cref="PathWalker"/> moves.
/// </summary>
public sealed class ActorCrowd
{
    public const float Frame = 1f / 60;

    private readonly LoopbackHub _hub = new();
    private readonly List<World> _clients = [];

    public ActorCrowd(bool hostPlayer = true)
    {
        Host = MakeWorld("host", server: true, full: true, hostPlayer);
        HostManager = Host.Find("NetworkManager")!.GetComponent<NetworkManager>()!;
        HostManager.StartHost();
    }

    public ManualClock Clock { get; } = new();

    public World Host { get; }

    public NetworkManager HostManager { get; }

    public List<LoopbackTransport> ClientTransports { get; } = [];

    /// <summary>Each client's player actor as the host holds it, in client order.</summary>
    public List<Actor> ClientActors { get; } = [];

    /// <summary>The host's own player actor and the non-player characters' actors, in walker order.</summary>
    public List<Actor> HostActors { get; } = [];

    /// <summary>
    /// Connects the clients, gives the host's player and each client's player the player character,
    /// and makes the host-driven characters: the first <paramref name="dressedAsPlayers"/> of them
    /// look like players (for drawing a full world from one process), the rest are non-player characters.
    /// </summary>
    public void Start(int clients, int nonPlayers, int dressedAsPlayers = 0)
    {
        for (var i = 0; i < clients; i++)
        {
            var world = MakeWorld($"client{i}", server: false, full: false, hostPlayer: true);
            var manager = world.Find("NetworkManager")!.GetComponent<NetworkManager>()!;
            manager.StartClient("host");
            _clients.Add(world);
            ClientTransports.Add((LoopbackTransport)manager.Transport!);
        }

        var hostPlayer = HostManager.PlayerTemplate is not null;
        var players = clients + (hostPlayer ? 1 : 0);
        StepUntil(() => PlayerActorCount() == players && _clients.TrueForAll(HasOwnActor), stepClients: true, "every player's actor");

        // From here on the clients are silent; what the host sends them is read and dropped.
        foreach (var transport in ClientTransports)
        {
            transport.OnClientDataReceived = (_, _) => { };
        }

        var walker = 0;
        if (hostPlayer)
        {
            var player = Host.FindWithTag(Tags.PlayerData)!.GetComponent<PlayerData>()!;
            var path = player.playerObject!.GetComponent<PathWalker>()!;
            path.index = walker++;
            HostActors.Add(player.playerActor!);
        }

        var hostCopies = Host.FindObjectsOfType<Actor>().Where(a => a.NetId != 0).ToDictionary(a => a.NetId);
        foreach (var client in _clients)
        {
            ClientActors.Add(hostCopies[client.FindWithTag(Tags.PlayerData)!.GetComponent<PlayerData>()!.playerActor!.NetId]);
        }

        var colour = 0;
        foreach (var actor in HostActors.Concat(ClientActors))
        {
            DressAsPlayer(actor, colour++);
        }

        var links = new List<ActorParent>();
        for (var i = 0; i < nonPlayers; i++)
        {
            var npc = Host.CreateObject("Npc");
            npc.Position = CrowdPath.Centre(walker);
            var link = npc.AddComponent<ActorParent>();
            npc.AddComponent<PathWalker>().index = walker++;
            link.CreateActorObject();
            links.Add(link);
        }

        StepUntil(() => links.TrueForAll(l => l.actor is not null), stepClients: false, "the non-player characters' actors");
        var characters = Host.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!.characters.Count;
        for (var i = 0; i < links.Count; i++)
        {
            var actor = links[i].actor!;
            if (i < dressedAsPlayers)
            {
                DressAsPlayer(actor, colour++);
            }
            else
            {
                actor.aiParent = links[i].GetComponent<PathWalker>();
                actor.actorID = 1 + (i % (characters - 1));
                actor.teamID = 2;
            }

            HostActors.Add(actor);
        }
    }

    /// <summary>Steps the host one frame at the frame time, after sending the clients' commands, and drains what it sent them.</summary>
    public void StepHost(ClientMoves? moves)
    {
        moves?.Send(Host.Time.Time + Frame);
        Clock.Advance(Frame);
        Host.Step(Frame);
        foreach (var transport in ClientTransports)
        {
            transport.ClientEarlyUpdate();
        }
    }

    /// <summary>Actors that have a built character model on the host.</summary>
    public int ShownActors() => HostActors.Concat(ClientActors).Count(a => a.characterModelData is not null);

    private static bool HasOwnActor(World client) =>
        client.FindWithTag(Tags.PlayerData)?.GetComponent<PlayerData>()?.playerActor is not null;

    private static void DressAsPlayer(Actor actor, int colour)
    {
        actor.actorID = Ids.PlayerCharacter;
        actor.teamID = Ids.AllyTeam;
        actor.furColorData = new Vector3((colour * 0.37f) % 1f, (colour * 0.61f) % 1f, (colour * 0.23f) % 1f);
        actor.hatID = colour % 4;
    }

    private int PlayerActorCount() => Host.FindObjectsOfType<Actor>().Count(a => a.NetId != 0);

    private void StepUntil(Func<bool> condition, bool stepClients, string what)
    {
        for (var frame = 0; frame < 1200; frame++)
        {
            if (condition())
            {
                return;
            }

            Clock.Advance(Frame);
            Host.Step(Frame);
            if (stepClients)
            {
                foreach (var client in _clients)
                {
                    client.Step(Frame);
                }
            }
        }

        throw new InvalidOperationException($"The crowd never reached {what}.");
    }

    private World MakeWorld(string name, bool server, bool full, bool hostPlayer)
    {
        var world = new World(new WorldOptions { Name = name, Seed = 100 + _clients.Count, Clock = Clock });
        if (full)
        {
            WorldCatalogue.Build(world, [Vector3.Zero]);
            var ground = world.CreateObject("Ground");
            ground.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        }

        var transport = server ? new LoopbackTransport { Hub = _hub, Address = "host" } : new LoopbackTransport { Hub = _hub };
        LoopbackSession.Build(world, transport, hostPlayer ? BuildPlayerObject(world) : null);
        return world;
    }

    /// <summary>A local player object with only its actor link and a path walker (no controller, input or camera).</summary>
    private static SceneObject BuildPlayerObject(World world)
    {
        var template = world.CreateTemplate(ActorTemplates.PlayerName);
        template.Tag = Tags.Player;
        world.CreateObject("ModelRoot", template);
        template.AddComponent<ActorParent>().isPlayerActor = true;
        template.AddComponent<PathWalker>();
        template.AddComponent<PlayerLink>();
        return template;
    }
}
