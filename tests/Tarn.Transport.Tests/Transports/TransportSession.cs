namespace Tarn.Net.Tests.Transports;

/// <summary>
/// A running server and clients connected to it, each client known by the id the server gave it.
/// Every transport it made is shut down when it is disposed.
/// </summary>
public sealed class TransportSession : IDisposable
{
    private readonly List<Transport> _made = [];

    private TransportSession(string kind)
    {
        Kind = kind;
        Server = new TransportProbe(Track(TransportKinds.Server(kind)));
    }

    public string Kind { get; }

    public TransportProbe Server { get; }

    public List<TransportProbe> Clients { get; } = [];

    /// <summary>The server's id for each client, in the order of <see cref="Clients"/>.</summary>
    public List<int> Ids { get; } = [];

    public TransportProbe[] All => [Server, .. Clients];

    /// <summary>Starts a server and connects the clients one by one; each says hello with its index so its id is known.</summary>
    public static async Task<TransportSession> Start(string kind, int clients, Action<Transport>? configure = null)
    {
        var session = new TransportSession(kind);
        configure?.Invoke(session.Server.Transport);
        session.Server.Transport.ServerStart();
        Assert.True(session.Server.Transport.ServerActive());
        for (var i = 0; i < clients; i++)
        {
            await session.Connect(configure);
        }

        return session;
    }

    public async Task<TransportProbe> Connect(Action<Transport>? configure = null)
    {
        var transport = Track(TransportKinds.Client(Kind));
        configure?.Invoke(transport);
        var client = new TransportProbe(transport);
        var index = Clients.Count;
        Clients.Add(client);
        transport.ClientConnect(TransportKinds.LoopbackUri(Server.Transport));
        Assert.True(await TransportPump.Until(() => client.ClientConnects == 1, All), "client connects");
        Assert.True(transport.ClientConnected());
        var before = Server.ServerData.Count;
        transport.ClientSend(new byte[] { 0xC0, (byte)index }, Transport.ReliableChannel);
        Assert.True(await TransportPump.Until(() => Server.ServerData.Count > before, All), "hello arrives");
        var hello = Server.ServerData[^1];
        Assert.Equal(new byte[] { 0xC0, (byte)index }, hello.Payload);
        Assert.Contains(hello.Id, Server.ServerConnects);
        Ids.Add(hello.Id);
        Server.ServerData.Clear();
        return client;
    }

    public T Track<T>(T transport)
        where T : Transport
    {
        _made.Add(transport);
        return transport;
    }

    public void Dispose()
    {
        foreach (var transport in _made)
        {
            transport.Shutdown();
        }
    }
}
