using Tarn.Engine;
using Tarn.Game;
using Tarn.Net;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// One headless game peer: its own world with a session object tagged "NetworkManager" that
/// carries the inner transport, the relay transport over it and the network manager. The relay
/// transport connects and authenticates as soon as it is created.
/// </summary>
public sealed class Player
{
    public const string Lobby = "end-to-end";

    public Player(string user, string kind, ushort relayPort, IHttpBackend http, int seed, bool direct = false, string relayHost = "127.0.0.1")
    {
        User = user;
        World = new World(new WorldOptions { Name = user, Seed = seed, Http = http });
        var session = World.CreateObject("Session");
        session.Tag = Tags.NetworkManager;
        if (direct)
        {
            // Before the relay transport, which looks for the module as it is created.
            Direct = session.AddComponent(new DirectConnectModule { directConnectTransport = new ReliableUdpTransport { DisconnectTimeout = 3000 }, showDebugLogs = true });
        }

        Inner = InnerTransports.Client(kind);
        Relay = session.AddComponent(new SkeinTransport
        {
            clientToServerTransport = Inner,
            serverIP = relayHost,
            serverPort = relayPort,
            authenticationKey = TestAccounts.Key,
            authenticationCredentials = TestAccounts.CredentialsOf(user),
            lobbyName = Lobby,
            serverName = user + "'s room",
            useNATPunch = direct,
        });

        var template = World.CreateTemplate("Avatar");
        template.AddComponent<NetworkObject>();
        template.AddComponent<Avatar>();
        Manager = session.AddComponent(new SessionManager { Transport = Relay, PlayerTemplate = template });
    }

    public string User { get; }

    /// <summary>The direct-connect module of a player that may take the direct path, or null.</summary>
    public DirectConnectModule? Direct { get; }

    public World World { get; }

    public Transport Inner { get; }

    public SkeinTransport Relay { get; }

    public SessionManager Manager { get; }

    public List<string> Events => Manager.Events;

    /// <summary>Every spawned avatar this peer knows, by network id.</summary>
    public Dictionary<uint, Avatar> Avatars() => World.FindObjectsOfType<Avatar>()
        .Where(avatar => avatar.NetId != 0 && !avatar.IsDestroyed)
        .ToDictionary(avatar => avatar.NetId);

    public Avatar? LocalAvatar => World.FindObjectsOfType<Avatar>().FirstOrDefault(avatar => avatar.IsLocalPlayer && !avatar.IsDestroyed);

    /// <summary>This peer's copy of another peer's avatar, or null.</summary>
    public Avatar? CopyOf(Avatar avatar) => Avatars().GetValueOrDefault(avatar.NetId);

    /// <summary>On a host: the connection of the member whose relay client id this is.</summary>
    public NetworkConnection ConnectionOf(Player member) =>
        Manager.Connections.Values.Single(conn => !conn.IsLocal && Relay.ServerGetClientAddress(conn.Id) == member.Relay.clientID.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public override string ToString() => User;
}
