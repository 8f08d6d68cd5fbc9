/*
 * Sets up one peer whose relay transport talks to a fake link and a fake HTTP backend, so a test
 * can play the relay by delivering bytes. The transport's callbacks are written to Events as text,
 * which lets tests compare order and content together. Tests usually call Authenticated first and
 * then act on Transport, Link or Step.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>A world with a session object carrying a relay transport over a fake relay link.</summary>
public sealed class RelayFixture
{
    public RelayFixture(Action<SkeinTransport>? configure = null)
    {
        World = new World(new WorldOptions { Name = "peer", Seed = 7, Http = Http });
        var session = World.CreateObject("NetworkManager");
        session.Tag = Tags.NetworkManager;
        Link = new FakeRelayLink();
        var transport = new SkeinTransport { clientToServerTransport = Link, serverIP = "relay.test", authenticationKey = "Secret Auth Key" };
        // Settings must be in place before AddComponent, because the transport may connect as soon
        // as it is added.
        configure?.Invoke(transport);
        Transport = session.AddComponent(transport);
        Transport.OnClientConnected = () => Events.Add("client connected");
        Transport.OnClientDisconnected = () => Events.Add("client disconnected");
        Transport.OnClientDataReceived = (data, channel) => Events.Add($"client data {Convert.ToHexString(data)} on {channel}");
        Transport.OnServerConnected = id => Events.Add($"server connected {id}");
        Transport.OnServerDisconnected = id => Events.Add($"server disconnected {id}");
        Transport.OnServerDataReceived = (id, data, channel) => Events.Add($"server data {id} {Convert.ToHexString(data)} on {channel}");
    }

    public FakeHttp Http { get; } = new();

    public World World { get; }

    public FakeRelayLink Link { get; }

    public SkeinTransport Transport { get; }

    public List<string> Events { get; } = [];

    /// <summary>Connects and authenticates with relay client id 5.</summary>
    public RelayFixture Authenticated(int clientId = 5)
    {
        Link.Accept();
        Link.Deliver(RelayBytes.Op(13).Build());
        // Opcode 13 makes the transport send its credentials; opcode 17 then accepts them and
        // assigns the id.
        Link.Deliver(RelayBytes.Op(17).Int(clientId).Build());
        Link.Sent.Clear();
        return this;
    }

    public void Step(float seconds)
    {
        // The small margin keeps float rounding from adding a step: 0.1 seconds gives six.
        for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60)
        {
            World.Step(1f / 60);
        }
    }
}
