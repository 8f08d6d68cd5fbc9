/*
 * Adapts two transport factories and a linking callback to ITransportKind. Server and Client build
 * the ends and ignore the World; Target then links them.
 */
using Tarn.Engine;

namespace Tarn.Net.Tests;

/// <summary>A transport over real sockets: the server binds 127.0.0.1 on a free port.</summary>
public sealed class SocketKind : ITransportKind
{
    private readonly Func<Transport> _server;
    private readonly Func<Transport> _client;
    private readonly Action<Transport, Transport> _pointAt;

    public SocketKind(Func<Transport> server, Func<Transport> client, Action<Transport, Transport> pointAt)
    {
        _server = server;
        _client = client;
        _pointAt = pointAt;
    }

    public bool UsesSockets => true;

    public Transport Server(World world) => _server();

    public Transport Client(World world) => _client();

    /// <summary>
    /// Changes the client as well as returning the address, so call it before the client connects.
    /// </summary>
    public string Target(Transport client, Transport server)
    {
        _pointAt(client, server);
        return "127.0.0.1";
    }
}
