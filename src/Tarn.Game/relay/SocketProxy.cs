using System.Net;
using System.Net.Sockets;

namespace Tarn.Game;

/// <summary>
/// Carries the datagrams of one direct connection between a local socket and the NAT puncher
/// socket. The host kind sits in front of the host's direct-connect server (its socket is
/// connected to 127.0.0.1 at the server's port) and serves one peer endpoint; the member kind is
/// the address the member's direct-connect client connects to. Only loopback is bound: nothing
/// from outside the machine reaches a proxy's own socket. The receive loop runs on a socket thread;
/// <see cref="dataReceived"/> is called there.
/// </summary>
public sealed class SocketProxy : IDisposable
{
    private readonly Socket _udpClient;
    private readonly IPEndPoint? _remoteEndpoint;
    private readonly CancellationTokenSource _stop = new();
    private EndPoint _recvEndpoint = new IPEndPoint(IPAddress.Any, 0);
    private volatile bool _clientInitialRecv;
    private long _lastInteractionTicks;

    /// <summary>Host kind: forwards to the direct-connect server at 127.0.0.1:<paramref name="port"/> for one peer.</summary>
    public SocketProxy(int port, IPEndPoint remoteEndpoint)
    {
        _remoteEndpoint = remoteEndpoint;
        _udpClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _udpClient.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _udpClient.Connect(new IPEndPoint(IPAddress.Loopback, port));
        Begin();
    }

    /// <summary>Member kind: the local endpoint 127.0.0.1:<paramref name="port"/> that the direct-connect client talks to.</summary>
    public SocketProxy(int port)
    {
        _udpClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _udpClient.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            _udpClient.Dispose();
            throw;
        }

        Begin();
    }

    /// <summary>Called on a socket thread for each datagram on the proxy's socket: the served peer (null for the member kind), the bytes and their count.</summary>
    public Action<IPEndPoint?, byte[], int>? dataReceived { get; set; }

    /// <summary>Last datagram sent or received through the proxy, in UTC.</summary>
    public DateTime lastInteractionTime
    {
        get => new(Interlocked.Read(ref _lastInteractionTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref _lastInteractionTicks, value.ToUniversalTime().Ticks);
    }

    /// <summary>The local port of the proxy's own socket.</summary>
    public int LocalPort => ((IPEndPoint)_udpClient.LocalEndPoint!).Port;

    /// <summary>Host kind: sends the first <paramref name="length"/> bytes to the direct-connect server.</summary>
    public void RelayData(byte[] data, int length)
    {
        TrySend(() => _udpClient.Send(data, 0, length, SocketFlags.None));
        lastInteractionTime = DateTime.UtcNow;
    }

    /// <summary>Member kind: sends to the direct-connect client once it has spoken; before that the bytes are dropped.</summary>
    public void ClientRelayData(byte[] data, int length)
    {
        if (!_clientInitialRecv)
        {
            return;
        }

        var to = _recvEndpoint;
        TrySend(() => _udpClient.SendTo(data, 0, length, SocketFlags.None, to));
        lastInteractionTime = DateTime.UtcNow;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _udpClient.Dispose();
    }

    private static void TrySend(Action send)
    {
        try
        {
            send();
        }
        catch (SocketException)
        {
            // A datagram path: a lost datagram is the direct-connect transport's to repair.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Begin()
    {
        lastInteractionTime = DateTime.UtcNow;
        _ = Task.Run(ReceiveLoop);
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await _udpClient.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token).ConfigureAwait(false);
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
                continue;
            }

            _recvEndpoint = result.RemoteEndPoint;
            _clientInitialRecv = true;
            lastInteractionTime = DateTime.UtcNow;
            dataReceived?.Invoke(_remoteEndpoint, buffer, result.ReceivedBytes);
        }
    }
}
