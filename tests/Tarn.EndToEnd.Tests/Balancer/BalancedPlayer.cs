using Tarn.Engine;
using Tarn.Game;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// A headless game peer that finds its relay through the load balancer: its relay transport asks
/// the balancer's join endpoint on creation, reads room lists from the master list, and moves to a
/// room's relay to join it. Its per-connection object carries the account component.
/// </summary>
public sealed class BalancedPlayer
{
    public BalancedPlayer(string user, int balancerPort, IHttpBackend http, int seed)
    {
        User = user;
        World = new World(new WorldOptions { Name = user, Seed = seed, Http = http });
        var session = World.CreateObject("Session");
        session.Tag = Tags.NetworkManager;
        Relay = session.AddComponent(new SkeinTransport
        {
            clientToServerTransport = new TcpTransport(),
            useLoadBalancer = true,
            loadBalancerAddress = "127.0.0.1",
            loadBalancerPort = (ushort)balancerPort,
            region = SkeinRegions.Europe,
            authenticationKey = TestAccounts.Key,
            authenticationCredentials = TestAccounts.CredentialsOf(user),
            lobbyName = Player.Lobby,
            serverName = user + "'s room",
        });

        var template = World.CreateTemplate("Player");
        template.AddComponent<NetworkObject>();
        template.AddComponent<Avatar>();
        template.AddComponent<PlayerAccountInfo>();
        Manager = session.AddComponent(new SessionManager { Transport = Relay, PlayerTemplate = template });
    }

    public string User { get; }

    public World World { get; }

    public SkeinTransport Relay { get; }

    public SessionManager Manager { get; }

    /// <summary>The port of the relay the inner transport was last told to connect to.</summary>
    public int RelayPort => ((TcpTransport)Relay.clientToServerTransport!).Port;

    public Avatar? LocalAvatar => World.FindObjectsOfType<Avatar>().FirstOrDefault(avatar => avatar.IsLocalPlayer && !avatar.IsDestroyed);

    /// <summary>This peer's copy of another peer's avatar, or null.</summary>
    public Avatar? CopyOf(Avatar avatar) => World.FindObjectsOfType<Avatar>().FirstOrDefault(copy => copy.NetId == avatar.NetId && !copy.IsDestroyed);

    /// <summary>The account components of every player object this peer holds.</summary>
    public List<PlayerAccountInfo> Accounts() => World.FindObjectsOfType<PlayerAccountInfo>().Where(info => !info.IsDestroyed).ToList();

    public override string ToString() => User;
}
