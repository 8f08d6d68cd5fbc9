namespace Tarn.Net;

/// <summary>
/// Collects the messages of one frame for one connection and channel into packets: each message
/// is preceded by its length as a variable-length number, and a packet is sent when the next
/// message would not fit or when the frame flushes.
/// </summary>
internal sealed class MessageBatcher : IDisposable
{
    private readonly NetWriter _batch = new(1024);
    private readonly Action<ArraySegment<byte>, int> _send;
    private readonly int _channel;

    public MessageBatcher(int channel, int maxPacketSize, Action<ArraySegment<byte>, int> send)
    {
        _channel = channel;
        _send = send;
        MaxBatchSize = Math.Max(64, maxPacketSize - NetLimits.PacketHeadroom);
    }

    public int MaxBatchSize { get; }

    public bool HasPending => _batch.Length > 0;

    /// <summary>The room a message takes in a batch: its length prefix and its bytes.</summary>
    public static int FramedSize(int length) => VarUIntSize((uint)length) + length;

    /// <summary>Whether a message of this length fits into one packet at all.</summary>
    public bool Fits(int length) => FramedSize(length) <= MaxBatchSize;

    public void Add(ReadOnlySpan<byte> message)
    {
        if (_batch.Length > 0 && _batch.Length + FramedSize(message.Length) > MaxBatchSize)
        {
            Flush();
        }

        _batch.WriteVarUInt((uint)message.Length);
        _batch.WriteBytes(message);
    }

    public void Flush()
    {
        if (_batch.Length == 0)
        {
            return;
        }

        try
        {
            _send(_batch.Segment, _channel);
        }
        finally
        {
            _batch.Reset();
        }
    }

    public void Clear() => _batch.Reset();

    public void Dispose() => _batch.Dispose();

    private static int VarUIntSize(uint value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }
}
