using System.Buffers.Binary;
using System.Diagnostics;
using Tarn.Protocol;

namespace Tarn.RelayLoad;

/// <summary>Whether the one-hop times are being kept: on only during a row's measured seconds.</summary>
internal sealed class MeasureWindow
{
    public volatile bool Recording;
}

/// <summary>
/// One raw client of the load, speaking the relay protocol over the TCP transport's frames. The
/// room's traffic is the replication layer's shape: each client sends its own message at the
/// row's rate to every other client of its room, so a member sends it to its host (target 0) and
/// the host sends every member's message on to the room's other members, and its own to all. Each
/// payload carries the time it was written and its number in its stream (one stream per sender
/// and receiver), so the receiver keeps the one-hop time and finds a lost or reordered message.
/// A host writes a fan-out as one batch of frames in one send (the framing allows several frames
/// a write), as a host's transport may.
/// </summary>
internal sealed class LoadClient(FrameSocket socket, bool isHost, int payloadSize, MeasureWindow window)
{
    private const int FrameOverhead = 5 + SendDataMessage.Overhead;

    private readonly Lock _sendLock = new();
    private readonly byte[] _single = new byte[FrameOverhead + payloadSize];
    private readonly LatencySamples _samples = new();
    private byte[] _batch = [];
    private int[] _memberIds = [];
    private readonly Dictionary<int, int> _slotOf = [];
    private int[] _sendNumber = [0];
    private int[] _expected = [0];
    private long _sent;
    private long _received;
    private long _gaps;
    private long _reordered;

    public FrameSocket Socket { get; } = socket;

    public bool IsHost { get; } = isHost;

    public int ClientId { get; private set; }

    public string? RoomId { get; private set; }

    public TaskCompletionSource Authenticated { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource RoomCreated { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LatencySamples Samples => _samples;

    /// <summary>Messages this client handed to its socket.</summary>
    public long Sent => Volatile.Read(ref _sent);

    /// <summary>Forwarded messages (GetData of the load) that reached this client.</summary>
    public long Received => Volatile.Read(ref _received);

    /// <summary>Messages skipped in a stream: numbers that never came.</summary>
    public long Gaps => Volatile.Read(ref _gaps);

    /// <summary>Messages that came with a number lower than one already seen in their stream.</summary>
    public long Reordered => Volatile.Read(ref _reordered);

    /// <summary>A host learns its members' relay client ids once the room is full.</summary>
    public void SetMembers(IReadOnlyList<int> memberIds)
    {
        _memberIds = [.. memberIds];
        for (var i = 0; i < _memberIds.Length; i++)
        {
            _slotOf[_memberIds[i]] = i;
        }

        _sendNumber = new int[_memberIds.Length];
        _expected = new int[_memberIds.Length];
        _batch = new byte[_memberIds.Length * _single.Length];
    }

    /// <summary>This client's own message of one tick, to every other client of its room.</summary>
    public void Tick()
    {
        if (IsHost)
        {
            FanOut(except: -1);
            return;
        }

        lock (_sendLock)
        {
            var length = Write(_single, SendDataMessage.HostTarget, _sendNumber[0]++);
            Socket.SendRaw(_single.AsSpan(0, length));
            _sent++;
        }
    }

    public void OnMessage(ReadOnlySpan<byte> message, int channel)
    {
        switch ((OpCodes)message[0])
        {
            case OpCodes.GetData:
                var pos = 1;
                var payload = SkeinTools.ReadBytesView(message, ref pos);
                var slot = 0;
                if (IsHost && !_slotOf.TryGetValue(SkeinTools.ReadInt(message, ref pos), out slot))
                {
                    return;
                }

                Check(payload, slot);
                if (IsHost)
                {
                    FanOut(except: slot);
                }

                break;
            case OpCodes.Authenticated:
                ClientId = BinaryPrimitives.ReadInt32LittleEndian(message[1..]);
                Authenticated.TrySetResult();
                break;
            case OpCodes.RoomCreated:
                var at = 1;
                RoomId = SkeinTools.ReadString(message, ref at);
                RoomCreated.TrySetResult();
                break;
            case OpCodes.ServerJoined when !IsHost:
                Joined.TrySetResult();
                break;
            case OpCodes.ServerLeft:
                Joined.TrySetException(new InvalidOperationException("The relay refused the join."));
                break;
        }
    }

    private void Check(ReadOnlySpan<byte> payload, int slot)
    {
        var number = BinaryPrimitives.ReadInt32LittleEndian(payload[8..]);
        var expected = _expected[slot];
        if (number < expected)
        {
            Interlocked.Increment(ref _reordered);
        }
        else
        {
            if (number > expected)
            {
                Interlocked.Add(ref _gaps, number - expected);
            }

            _expected[slot] = number + 1;
        }

        if (window.Recording)
        {
            _samples.Add(BinaryPrimitives.ReadInt64LittleEndian(payload));
        }

        Interlocked.Increment(ref _received);
    }

    /// <summary>One SendData to each member but the one at <paramref name="except"/>, in one send.</summary>
    private void FanOut(int except)
    {
        lock (_sendLock)
        {
            var length = 0;
            for (var i = 0; i < _memberIds.Length; i++)
            {
                if (i != except)
                {
                    length += Write(_batch.AsSpan(length), _memberIds[i], _sendNumber[i]++);
                }
            }

            if (length > 0)
            {
                Socket.SendRaw(_batch.AsSpan(0, length));
                _sent += length / _single.Length;
            }
        }
    }

    /// <summary>Writes one frame of a SendData carrying a fresh stamp and its stream number.</summary>
    private int Write(Span<byte> destination, int target, int number)
    {
        Span<byte> payload = stackalloc byte[payloadSize];
        payload.Clear();
        BinaryPrimitives.WriteInt64LittleEndian(payload, Stopwatch.GetTimestamp());
        BinaryPrimitives.WriteInt32LittleEndian(payload[8..], number);
        var pos = 0;
        SendDataMessage.Write(destination[5..], ref pos, payload, target);
        BinaryPrimitives.WriteInt32LittleEndian(destination, pos + 1);
        destination[4] = 0;
        return pos + 5;
    }
}
