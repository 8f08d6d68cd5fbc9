using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The relay's UDP punch port: clients register their NAT puncher sockets here with the token the
/// relay sent them in RequestNATConnection, and the relay learns each one's public UDP endpoint,
/// which it names to the other side of a direct connection in DirectConnectIP. The socket's
/// receive loop runs on its own task and only queues what arrives; <see cref="Drain"/> takes the
/// queue on the relay loop, which owns every connection's state, so nothing else is shared.
/// </summary>
internal sealed class NatRegistry : IDisposable
{
    private const int MaxQueued = 4096;

    private readonly IRelayActions _relay;
    private readonly ILogger _logger;
    private readonly Dictionary<string, RelayConnection> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Token, IPEndPoint Source)> _arrived = new();
    private Socket? _socket;
    private CancellationTokenSource? _stop;

    public NatRegistry(IRelayActions relay, ILogger logger)
    {
        _relay = relay;
        _logger = logger;
    }

    /// <summary>Raised off the loop when a registration has been queued, so that a sleeping loop can wake to take it.</summary>
    public Action? OnQueued { get; set; }

    /// <summary>The bound punch port; 0 while off.</summary>
    public int Port { get; private set; }

    public bool IsOn => _socket is not null;

    /// <summary>Binds the punch port (0 picks a free one) on the given address and starts receiving.</summary>
    public void Start(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        _socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _stop = new CancellationTokenSource();
        _ = Task.Run(() => ReceiveLoop(socket, _stop.Token));
    }

    public void Stop()
    {
        _stop?.Cancel();
        _socket?.Dispose();
        _socket = null;
        _stop?.Dispose();
        _stop = null;
        Port = 0;
        _byToken.Clear();
        _arrived.Clear();
    }

    public void Dispose() => Stop();

    /// <summary>Asks a newly admitted client for its public UDP endpoint.</summary>
    public void RequestRegistration(RelayConnection connection)
    {
        if (!IsOn)
        {
            return;
        }

        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        connection.PunchToken = token;
        _byToken[token] = connection;
        _relay.Send(connection, new RequestNatConnectionMessage(token, Port));
    }

    public void Forget(RelayConnection connection)
    {
        if (connection.PunchToken is { } token)
        {
            _byToken.Remove(token);
        }
    }

    /// <summary>On the relay loop: records the endpoints of the registrations that arrived.</summary>
    public void Drain()
    {
        while (_arrived.TryDequeue(out var item))
        {
            if (_byToken.TryGetValue(item.Token, out RelayConnection? connection) && !Equals(connection.NatEndpoint, item.Source))
            {
                connection.NatEndpoint = item.Source;
                RelayLog.NatRegistered(_logger, connection, item.Source);
            }
        }
    }

    /// <summary>
    /// When host and joiner can both take the punched path, tells each where the other is and
    /// gives true; the joiner then connects directly or falls back with the short JoinServer.
    /// </summary>
    public bool TryOfferDirect(RelayRoom room, RelayConnection member)
    {
        RelayConnection host = room.Host;
        if (!IsOn || !room.HostDirectCapable || !room.UseNatPunch || !member.DirectCapable ||
            host.NatEndpoint is not { } hostEndpoint || member.NatEndpoint is not { } memberEndpoint)
        {
            return false;
        }

        // Peers on one machine meet on loopback: the port is then the peer's local puncher port.
        bool sameMachine = hostEndpoint.Address.Equals(memberEndpoint.Address) &&
            (IPAddress.IsLoopback(hostEndpoint.Address) || string.Equals(room.HostLocalAddress, member.LocalAddress, StringComparison.Ordinal));
        if (hostEndpoint.Address.Equals(memberEndpoint.Address) && !sameMachine)
        {
            // Two machines behind one NAT: their public endpoints do not reach each other.
            return false;
        }

        _relay.Send(member, new DirectConnectIpMessage(sameMachine ? "127.0.0.1" : hostEndpoint.Address.ToString(), hostEndpoint.Port, true));

        // DirectConnectIP names no client: the member's account, sent to the host just before it,
        // tells the host whom the offer admits, so that a later PlayerDisconnected for that id (a
        // kick, a ban, a lost link) ends the member's direct connection too.
        if (member.Account is { } account)
        {
            _relay.Send(host, new GetPlayerInfoMessage(member.ClientId, account.Name, account.GroupId, account.IsModerator));
        }

        _relay.Send(host, new DirectConnectIpMessage(sameMachine ? "127.0.0.1" : memberEndpoint.Address.ToString(), memberEndpoint.Port, true));
        return true;
    }

    private async Task ReceiveLoop(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[NatRegistrationDatagram.BufferSize];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A peer's port that is closed (ICMP) ends no loop.
                continue;
            }

            // Keep-alives (one byte 0) only hold the NAT mapping open.
            if (result.ReceivedBytes < 2 || buffer[0] == NatRegistrationDatagram.KeepAlive || _arrived.Count >= MaxQueued)
            {
                continue;
            }

            try
            {
                int position = 0;
                var datagram = NatRegistrationDatagram.Read(buffer.AsSpan(0, result.ReceivedBytes), ref position);
                if (datagram.PunchToken is { } token)
                {
                    _arrived.Enqueue((token, (IPEndPoint)result.RemoteEndPoint));
                    OnQueued?.Invoke();
                }
            }
            catch (MessageDecodeException)
            {
            }
            catch (ArgumentOutOfRangeException)
            {
            }
        }
    }
}
