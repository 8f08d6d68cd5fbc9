/*
 * Joins a client directly to a server in the same process: each holds a reference to the other,
 * and Enqueue puts events straight into the receiver's queue. One instance can play both roles,
 * with a queue and a frame counter for each. Links are made and cut at once in _clients and
 * _server, but the callbacks that report them wait until the receiver's early update takes the due
 * events. ServerStart must come before ClientConnect, with both on the same Hub. Nothing is
 * locked, so linked transports must be driven from one thread.
 */
using System.Buffers;
using System.Diagnostics;

namespace Tarn.Net;

/// <summary>
/// An in-process transport for tests and benchmarks: servers are found by address in a shared
/// <see cref="LoopbackHub"/>, and every packet is copied into a buffer of its own and delivered at
/// the receiver's next early update, like bytes that crossed a socket. Switches simulate loss on
/// the unreliable channel and latency in early updates or in seconds of <see cref="Clock"/>; a
/// packet follows the switches of the transport that sends it.
/// </summary>
public sealed class LoopbackTransport : Transport
{
    /// <summary>
    /// Server side: the linked clients by id. Clients that connect or disconnect change it
    /// directly, ahead of the events that report it.
    /// </summary>
    private Dictionary<int, LoopbackTransport> _clients = [];
    private Queue<LoopbackEvent> _serverEvents = new();
    private Queue<LoopbackEvent> _clientEvents = new();
    private bool _serverActive;
    private int _nextConnectionId;
    /// <summary>
    /// Early updates begun so far on each side; Enqueue stamps an event from the receiver's count.
    /// </summary>
    private long _serverFrame;
    private long _clientFrame;
    private LoopbackTransport? _server;
    private int _connectionId;
    /// <summary>
    /// Set from ClientConnect until Unlink, while _clientConnected follows the delivered events and
    /// so lags behind it.
    /// </summary>
    private bool _clientLinked;
    private bool _clientConnected;

    public LoopbackHub? Hub { get; set; }

    /// <summary>The server's name in the hub; a client connects to it by this text.</summary>
    public string Address { get; set; } = "loopback";

    /// <summary>Fraction (0 to 1) of packets on the unreliable channel that are lost.</summary>
    public float PacketLoss { get; set; }

    /// <summary>Early updates of the receiver that a packet waits before it is delivered.</summary>
    public int LatencyFrames { get; set; }

    /// <summary>Seconds of the receiver's <see cref="Clock"/> that a packet waits before it is delivered.</summary>
    public double LatencySeconds { get; set; }

    /// <summary>Seconds now, for <see cref="LatencySeconds"/>; a game gives it its world's clock. Wall-clock seconds by default.</summary>
    public Func<double> Clock { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A number in [0, 1) drawn for each unreliable packet; under <see cref="PacketLoss"/> it is lost. A game gives it its world's random source.</summary>
    public Func<float> LossDraw { get; set; } = new Random(1).NextSingle;

    public int MaxReliablePacketSize { get; set; } = 64 * 1024;

    public int MaxUnreliablePacketSize { get; set; } = 1200;

    /// <summary>Payload bytes handed to this transport to send, on both sides.</summary>
    public long BytesSent { get; private set; }

    /// <summary>
    /// Packets queued for a receiver, lost ones excluded: ten unreliable sends with three lost add
    /// 7 here and 3 to PacketsLost.
    /// </summary>
    public long PacketsSent { get; private set; }

    public long PacketsLost { get; private set; }

    /// <summary>Connection ids currently linked to this server.</summary>
    public IReadOnlyCollection<int> ConnectionIds => _clients.Keys;

    public override bool Available() => true;

    public override bool ClientConnected() => _clientConnected;

    public override void ClientConnect(string address)
    {
        if (_clientLinked)
        {
            return;
        }

        var server = Hub?.Find(address);
        if (server is null || !server._serverActive)
        {
            // The error is raised inside this call; the disconnect waits in the queue for an early
            // update.
            OnClientError?.Invoke(TransportError.Refused, $"No loopback server at '{address}'.");
            Enqueue(this, toServer: false, LoopbackEventKind.Disconnected, 0, default, 0, this);
            return;
        }

        _server = server;
        // ServerStart's zero and the increment before use make the first id 1.
        _connectionId = ++server._nextConnectionId;
        _clientLinked = true;
        server._clients[_connectionId] = this;
        // Each side waits by the other's latency: the server's event by this client's switches,
        // the client's event by the server's.
        Enqueue(server, toServer: true, LoopbackEventKind.Connected, _connectionId, default, 0, this);
        Enqueue(this, toServer: false, LoopbackEventKind.Connected, 0, default, 0, server);
    }

    public override void ClientSend(ArraySegment<byte> segment, int channel)
    {
        // Ids start at 1 again when a server restarts, so the entry must be this very client, not
        // another under the same id.
        if (!_clientLinked || _server is null || !_server._clients.TryGetValue(_connectionId, out var me) || me != this)
        {
            return;
        }

        if (Lost(channel))
        {
            return;
        }

        BytesSent += segment.Count;
        PacketsSent++;
        Enqueue(_server, toServer: true, LoopbackEventKind.Data, _connectionId, segment, channel, this);
    }

    public override void ClientDisconnect()
    {
        if (!_clientLinked)
        {
            return;
        }

        if (_server is not null && _server._clients.TryGetValue(_connectionId, out var me) && me == this)
        {
            // From here ServerSend ignores the id, though OnServerDisconnected comes only with the
            // queued event.
            _server._clients.Remove(_connectionId);
            Enqueue(_server, toServer: true, LoopbackEventKind.Disconnected, _connectionId, default, 0, this);
        }

        // Comes after the server's event is queued, because it clears _connectionId. It leaves
        // _clientConnected set until the Disconnected event is delivered, so data queued ahead of
        // that event still arrives.
        Unlink();
        Enqueue(this, toServer: false, LoopbackEventKind.Disconnected, 0, default, 0, this);
    }

    public override Uri ServerUri() => new($"loopback://{Uri.EscapeDataString(Address)}");

    public override bool ServerActive() => _serverActive;

    public override void ServerStart()
    {
        if (_serverActive)
        {
            return;
        }

        if (Hub is null || !Hub.TryRegister(Address, this))
        {
            OnServerError?.Invoke(0, TransportError.Unexpected, $"The loopback address '{Address}' is taken or there is no hub.");
            return;
        }

        _serverActive = true;
        _nextConnectionId = 0;
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel)
    {
        // Lost is asked last, so a packet for an unknown id neither draws a number nor counts as
        // lost.
        if (!_serverActive || !_clients.TryGetValue(connectionId, out var client) || Lost(channel))
        {
            return;
        }

        BytesSent += segment.Count;
        PacketsSent++;
        Enqueue(client, toServer: false, LoopbackEventKind.Data, 0, segment, channel, this);
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (!_clients.Remove(connectionId, out var client))
        {
            return;
        }

        client.Unlink();
        Enqueue(client, toServer: false, LoopbackEventKind.Disconnected, 0, default, 0, this);
        // The server too hears of the disconnect through its queue, after its own latency, and not
        // inside this call.
        Enqueue(this, toServer: true, LoopbackEventKind.Disconnected, connectionId, default, 0, this);
    }

    public override string ServerGetClientAddress(int connectionId) => $"loopback-{connectionId}";

    public override void ServerStop()
    {
        if (!_serverActive)
        {
            return;
        }

        // Clients are told through their own queues. The server's queue is drained below, so it
        // raises no OnServerDisconnected for them.
        foreach (var (_, client) in _clients)
        {
            client.Unlink();
            Enqueue(client, toServer: false, LoopbackEventKind.Disconnected, 0, default, 0, this);
        }

        _clients.Clear();
        Drain(_serverEvents);
        _serverActive = false;
        // The hub looks up the current Address, so it must be unchanged since ServerStart for the
        // entry to go.
        Hub?.Unregister(Address, this);
    }

    public override int GetMaxPacketSize(int channel) =>
        channel == UnreliableChannel ? MaxUnreliablePacketSize : MaxReliablePacketSize;

    public override void ClientEarlyUpdate()
    {
        _clientFrame++;
        // An event has left the queue before its callback runs, so a callback that calls Shutdown
        // drains only the others and no buffer is returned twice.
        while (TryTakeDue(_clientEvents, _clientFrame, out var e))
        {
            try
            {
                switch (e.Kind)
                {
                    case LoopbackEventKind.Connected:
                        // A link cut before this event is delivered raises no OnClientConnected,
                        // but its Disconnected event still raises OnClientDisconnected.
                        if (_clientLinked)
                        {
                            _clientConnected = true;
                            OnClientConnected?.Invoke();
                        }

                        break;
                    case LoopbackEventKind.Data:
                        if (_clientConnected)
                        {
                            OnClientDataReceived?.Invoke(new ArraySegment<byte>(e.Data!, 0, e.Length), e.Channel);
                        }

                        break;
                    case LoopbackEventKind.Disconnected:
                        _clientConnected = false;
                        OnClientDisconnected?.Invoke();
                        break;
                }
            }
            finally
            {
                Release(e);
            }
        }
    }

    public override void ServerEarlyUpdate()
    {
        _serverFrame++;
        while (TryTakeDue(_serverEvents, _serverFrame, out var e))
        {
            try
            {
                switch (e.Kind)
                {
                    case LoopbackEventKind.Connected:
                        if (_clients.ContainsKey(e.ConnectionId))
                        {
                            OnServerConnected?.Invoke(e.ConnectionId);
                        }

                        break;
                    case LoopbackEventKind.Data:
                        // Data whose id has been removed is dropped, even if it was sent before
                        // the disconnect.
                        if (_clients.ContainsKey(e.ConnectionId))
                        {
                            OnServerDataReceived?.Invoke(e.ConnectionId, new ArraySegment<byte>(e.Data!, 0, e.Length), e.Channel);
                        }

                        break;
                    case LoopbackEventKind.Disconnected:
                        // Needs no lookup: the id left _clients before this event was queued.
                        OnServerDisconnected?.Invoke(e.ConnectionId);
                        break;
                }
            }
            finally
            {
                // Runs even when a callback throws, and ends the payload's life: the pool may hand
                // the array to a later Enqueue.
                Release(e);
            }
        }
    }

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
        // Comes last to discard the Disconnected event that ClientDisconnect has just queued,
        // which therefore raises no callback.
        Drain(_clientEvents);
    }

    /// <summary>
    /// The cloned copy holds the same collections as its source, so they are replaced; clearing
    /// them would empty the source's too. Hub, Clock and LossDraw stay shared, so with the default
    /// both transports draw from one random sequence.
    /// </summary>
    protected override void ForgetState()
    {
        _clients = [];
        _serverEvents = new();
        _clientEvents = new();
        _serverActive = false;
        _server = null;
        _clientLinked = false;
        _clientConnected = false;
        _connectionId = 0;
    }

    private static void Release(LoopbackEvent e)
    {
        if (e.Data is not null)
        {
            ArrayPool<byte>.Shared.Return(e.Data);
        }
    }

    private static void Drain(Queue<LoopbackEvent> queue)
    {
        while (queue.TryDequeue(out var e))
        {
            Release(e);
        }
    }

    private void Unlink()
    {
        _clientLinked = false;
        _server = null;
        _connectionId = 0;
    }

    private bool Lost(int channel)
    {
        // With PacketLoss 0.25 a draw of 0.1 is lost and one of 0.25 is kept. Reliable packets,
        // and a loss of 0, make no draw.
        if (channel != UnreliableChannel || PacketLoss <= 0 || LossDraw() >= PacketLoss)
        {
            return false;
        }

        PacketsLost++;
        return true;
    }

    /// <summary>Queues an event on the receiver, due after the sender's latency has passed there.</summary>
    private static void Enqueue(LoopbackTransport receiver, bool toServer, LoopbackEventKind kind, int connectionId, ArraySegment<byte> data, int channel, LoopbackTransport sender)
    {
        var queue = toServer ? receiver._serverEvents : receiver._clientEvents;
        var receiverFrame = toServer ? receiver._serverFrame : receiver._clientFrame;
        byte[]? copy = null;
        if (kind == LoopbackEventKind.Data)
        {
            // The copy lets the caller reuse its array at once. The pool may give a longer array
            // than asked for, so Length keeps the payload's true size.
            copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Count));
            data.AsSpan().CopyTo(copy);
        }

        queue.Enqueue(new LoopbackEvent
        {
            Kind = kind,
            ConnectionId = connectionId,
            Data = copy,
            Length = data.Count,
            Channel = channel,
            DueFrame = receiverFrame + sender.LatencyFrames,
            DueTime = sender.LatencySeconds > 0 ? receiver.Clock() + sender.LatencySeconds : 0,
        });
    }

    private bool TryTakeDue(Queue<LoopbackEvent> queue, long frame, out LoopbackEvent e)
    {
        // Only the head is examined, which keeps the order: an event not yet due holds back those
        // behind it. The strict comparison makes an event queued during an update wait for the
        // next one: at frame 5 without latency it is stamped 5, fails 5 < 5 and passes at 6; a
        // latency of 2 stamps 7 and passes at 8. A DueTime of 0 means no wait in seconds.
        if (queue.TryPeek(out e) && e.DueFrame < frame && (e.DueTime <= 0 || e.DueTime <= Clock()))
        {
            queue.Dequeue();
            return true;
        }

        return false;
    }
}
