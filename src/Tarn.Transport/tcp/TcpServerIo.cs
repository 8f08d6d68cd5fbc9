using System.Buffers;
using System.Collections.Concurrent;

namespace Tarn.Net;

/// <summary>
/// What the server's plain (not TLS) connections share with the polling thread that reads and
/// writes them: the queues by which socket threads report a connection readable or its background
/// send finished, the connections that have output this turn, one receive buffer for every
/// connection (frames are delivered straight out of it), and the pool the connections take their
/// output and leftover buffers from. Only the queues are touched off the polling thread.
/// </summary>
internal sealed class TcpServerIo
{
    private readonly Action? _wake;

    public TcpServerIo(int largestFrame, Action? wake)
    {
        _wake = wake;
        Receive = new byte[Math.Max(64 * 1024, largestFrame)];
    }

    /// <summary>Connections with data (or an end) to read; each is queued once per readiness wait.</summary>
    public ConcurrentQueue<TcpConnection> Readable { get; } = new();

    /// <summary>Connections whose background send finished; each is queued once per such send.</summary>
    public ConcurrentQueue<TcpConnection> SendsDone { get; } = new();

    /// <summary>The polling thread: connections with output queued since the last flush.</summary>
    public List<TcpConnection> Dirty { get; } = [];

    /// <summary>The polling thread: the buffer every connection's reads land in.</summary>
    public byte[] Receive { get; }

    /// <summary>Output and leftover buffers, taken and given back on the polling thread.</summary>
    public ArrayPool<byte> Pool { get; } = ArrayPool<byte>.Create(4 * 1024 * 1024, 64);

    /// <summary>Reports readiness from a thread of its own where the platform allows; null where connections wait by themselves.</summary>
    public TcpPoller? Poller { get; set; }

    /// <summary>Any thread: makes the polling thread look at the queues.</summary>
    public void Wake() => _wake?.Invoke();

    /// <summary>Any thread: the connection can be read.</summary>
    public void SignalReadable(TcpConnection connection)
    {
        Readable.Enqueue(connection);
        _wake?.Invoke();
    }

    /// <summary>Any thread: the connection's background send is over.</summary>
    public void SignalSendDone(TcpConnection connection)
    {
        SendsDone.Enqueue(connection);
        _wake?.Invoke();
    }
}
