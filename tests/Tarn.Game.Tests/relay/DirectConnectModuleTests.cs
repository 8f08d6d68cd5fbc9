using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

/// <summary>
/// A host's NAT puncher socket and proxies over real loopback sockets: a fake relay link for the
/// messages, a UDP socket at 127.0.0.2 for the relay's punch port, and a socket on the direct
/// server's port (P + 1) that stands in for the direct-connect server, to see what the proxies pass.
/// </summary>
public sealed class DirectConnectModuleTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly List<Socket> _sockets = [];
    private readonly World _world;
    private readonly FakeRelayLink _link = new();
    private readonly DirectConnectModule _module;
    private readonly SkeinTransport _transport;

    public DirectConnectModuleTests()
    {
        _world = new World(new WorldOptions { Name = "host", Seed = 7, Http = new FakeHttp() });
        var session = _world.CreateObject("NetworkManager");
        session.Tag = Tags.NetworkManager;
        _module = session.AddComponent(new DirectConnectModule { directConnectTransport = new ReliableUdpTransport() });
        _transport = session.AddComponent(new SkeinTransport
        {
            clientToServerTransport = _link,
            serverIP = "127.0.0.2",
            authenticationKey = "Secret Auth Key",
            useNATPunch = true,
            maxServerPlayers = 2,
        });
        _link.Accept();
        _link.Deliver(RelayBytes.Op(13).Build());
        _link.Deliver(RelayBytes.Op(17).Int(5).Build());
    }

    public void Dispose()
    {
        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }

        _world.Shutdown();
    }

    [Fact]
    public void The_host_registers_proxies_only_named_peers_and_passes_only_their_long_datagrams()
    {
        // Registration: three datagrams of bool true and the token to the relay's punch port.
        var relay = Udp("127.0.0.2");
        _link.Deliver(RelayBytes.Op(20).String("tok").Int(Port(relay)).Build());
        Assert.InRange(_module.NATPort, 16000, 16999);
        var expected = RelayBytes.Op(1).String("tok").Build();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(Receive(relay).Data));
        }

        Assert.Equal(Port(relay), _transport.NATPunchtroughPort);

        // Hosting: the stand-in for the direct-connect server takes its place on P + 1.
        _transport.ServerStart();
        _module.StopServer();
        var server = Udp("127.0.0.1", _module.NATPort + 1);
        var puncher = new IPEndPoint(IPAddress.Loopback, _module.NATPort);

        var peer = Udp("127.0.0.1");
        var stranger = Udp("127.0.0.1");
        _link.Deliver(RelayBytes.Op(21).String("127.0.0.1").Int(Port(peer)).Bool(true).Build());

        // A stranger is never proxied; the named peer's first datagram makes its proxy and is not passed on.
        stranger.SendTo("stranger"u8.ToArray(), puncher);
        peer.SendTo("first"u8.ToArray(), puncher);
        WaitFor(() => _module.ServerProxyCount == 1 && _module.StrangerDatagrams == 1, "the peer's proxy and the stranger's drop");

        // Punches and keep-alives (1 and 2 bytes) stay with the proxy; longer datagrams pass.
        peer.SendTo([1], puncher);
        peer.SendTo([0, 0], puncher);
        var beforeLastUse = DateTime.UtcNow;
        peer.SendTo("game"u8.ToArray(), puncher);
        var passed = Receive(server);
        Assert.Equal("game", Encoding.ASCII.GetString(passed.Data));

        // The server's answer goes back to the peer from the puncher socket.
        server.SendTo("back"u8.ToArray(), passed.From);
        // (The host punches toward the peer too: one-byte datagrams.)
        var answer = Receive(peer);
        while (answer.Data.Length == 1)
        {
            answer = Receive(peer);
        }

        Assert.Equal("back", Encoding.ASCII.GetString(answer.Data));
        Assert.Equal(puncher, answer.From);

        // Datagrams from the relay's address, whatever the port, are not a peer's.
        var fromRelayHost = Udp("127.0.0.2");
        fromRelayHost.SendTo("relay says"u8.ToArray(), puncher);
        stranger.SendTo("again"u8.ToArray(), puncher);
        WaitFor(() => _module.StrangerDatagrams == 2, "the stranger's second drop");
        Assert.Equal(1, _module.ServerProxyCount);
        server.ReceiveTimeout = 300;
        Assert.Throws<SocketException>(() => server.Receive(new byte[64]));

        // The heartbeat sends the keep-alive to the relay, and closes proxies idle for more than 10 s only.
        Step(3.2f);
        Assert.Equal("00", Convert.ToHexString(Receive(relay).Data));
        // (Measured from before the proxy's last use, so a slow machine between then and now
        // does not age the proxy past its 10 s.)
        _module.PruneProxies(beforeLastUse.AddSeconds(9.5));
        Assert.Equal(1, _module.ServerProxyCount);
        _module.PruneProxies(DateTime.UtcNow.AddSeconds(11));
        Assert.Equal(0, _module.ServerProxyCount);
    }

    [Fact]
    public void Without_NAT_punch_a_request_for_registration_changes_nothing()
    {
        _transport.useNATPunch = false;
        var relay = Udp("127.0.0.2");
        _link.Deliver(RelayBytes.Op(20).String("tok").Int(Port(relay)).Build());
        Assert.Equal(-1, _transport.NATPunchtroughPort);
        Assert.False(_module.HasNatPuncher);
    }

    private void Step(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60)
        {
            _world.Step(1f / 60);
        }
    }

    private Socket Udp(string address, int port = 0)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = (int)Limit.TotalMilliseconds };
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        _sockets.Add(socket);
        return socket;
    }

    private static int Port(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    private static (byte[] Data, IPEndPoint From) Receive(Socket socket)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int count = socket.ReceiveFrom(buffer, ref from);
        return (buffer[..count], (IPEndPoint)from);
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "Still waiting for " + what);
            _world.Step(1f / 60);
            Thread.Sleep(5);
        }
    }
}
