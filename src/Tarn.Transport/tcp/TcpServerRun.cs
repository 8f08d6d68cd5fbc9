using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Tarn.Net;

/// <summary>
/// One run of a TCP server, from start to stop: the listening socket, its accept loop, and every
/// connection it accepted. Connection ids count from 1 for each run.
/// </summary>
internal sealed class TcpServerRun
{
    private readonly Socket _listener;
    private readonly TcpConnectionLimits _limits;
    private readonly ConcurrentDictionary<int, TcpConnection> _open = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Action<TcpConnection> _forget;
    private readonly Action? _wake;
    private int _lastId;
    private volatile bool _stopped;

    public TcpServerRun(IPAddress address, int port, TcpConnectionLimits limits, Action? wake = null, bool readinessThread = true)
    {
        _limits = limits;
        _wake = wake;
        Io = new TcpServerIo(TcpFrame.HeaderSize + Math.Max(limits.MaxReliablePacketSize, limits.MaxUnreliablePacketSize), wake);
        _forget = c => _open.TryRemove(c.Id, out _);
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                _listener.DualMode = true;
            }

            _listener.Bind(new IPEndPoint(address, port));
            _listener.Listen(128);
        }
        catch
        {
            _listener.Dispose();
            throw;
        }

        BoundPort = (ushort)((IPEndPoint)_listener.LocalEndPoint!).Port;
        Io.Poller = readinessThread ? TcpPoller.TryCreate(id => _open.TryGetValue(id, out var connection) ? connection : null, Io) : null;
        _ = AcceptLoopAsync();
    }

    /// <summary>Events of this run's connections; dropped with the run when it stops.</summary>
    public ConcurrentQueue<TcpEvent> Events { get; } = new();

    /// <summary>Where the polling thread reads and writes this run's plain connections.</summary>
    public TcpServerIo Io { get; }

    /// <summary>The polling thread: the connections whose connected callback was raised.</summary>
    public Dictionary<int, TcpConnection> Connections { get; } = [];

    public ushort BoundPort { get; }

    /// <summary>Stops listening and closes every connection, writing out what was queued for it; raises nothing.</summary>
    public void Stop()
    {
        _stopped = true;
        _cancel.Cancel();
        _listener.Dispose();
        Io.Poller?.Dispose();
        foreach (var connection in _open.Values)
        {
            connection.Close(null, "", notify: false, flush: true);
        }

        Connections.Clear();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopped)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_cancel.Token).ConfigureAwait(false);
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
                // A peer that reset before it was accepted; keep listening.
                continue;
            }

            var connection = new TcpConnection(Interlocked.Increment(ref _lastId), socket, Events, _limits, _forget, _wake, Io);
            _open[connection.Id] = connection;
            if (_stopped)
            {
                connection.Close(null, "", notify: false, flush: false);
                return;
            }

            _ = connection.RunAcceptedAsync();
        }
    }
}
