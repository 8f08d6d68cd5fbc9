using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// Carries the replication traffic of a room between its host and its members, and counts it
/// for the relay's status line. Runs on the relay loop.
/// </summary>
internal sealed class Forwarder
{
    private readonly Transport _transport;
    private readonly ClientDirectory _clients;
    private readonly ILogger _logger;
    private readonly RelayMetrics _metrics;
    private byte[] _buffer = [];

    public Forwarder(Transport transport, ClientDirectory clients, ILogger logger, RelayMetrics metrics)
    {
        _metrics = metrics;
        _transport = transport;
        _clients = clients;
        _logger = logger;
    }

    /// <summary>Messages forwarded since the counts were last reset.</summary>
    public long Messages { get; private set; }

    /// <summary>Bytes forwarded since the counts were last reset.</summary>
    public long Bytes { get; private set; }

    /// <summary>Makes the forward buffer as large as the largest message the transport carries.</summary>
    public void Start(int largestMessage)
    {
        _buffer = new byte[largestMessage];
        ResetCounts();
    }

    public void ResetCounts()
    {
        Messages = 0;
        Bytes = 0;
    }

    /// <summary>
    /// Delivers a SendData as a GetData on the same channel, inside the sender's room only: a
    /// member's to its host (target 0), a host's to the member it names. The message is copied
    /// into the forward buffer and rewritten there, so forwarding allocates nothing.
    /// </summary>
    public void Forward(RelayConnection sender, ArraySegment<byte> data, int channel)
    {
        long start = Stopwatch.GetTimestamp();
        if (data.Count > _buffer.Length)
        {
            _buffer = new byte[data.Count];
        }

        Span<byte> message = _buffer.AsSpan(0, data.Count);
        data.AsSpan().CopyTo(message);
        int length = GetDataMessage.ConvertFromSendData(message, sender.ClientId, out int target);

        if (sender.Room is not { } room)
        {
            RelayLog.Ignored(_logger, sender, (byte)OpCodes.SendData, "not in a room");
            return;
        }

        RelayConnection receiver;
        if (sender.IsHost)
        {
            if (_clients.MemberOf(room, target) is not { } member)
            {
                RelayLog.Ignored(_logger, sender, (byte)OpCodes.SendData, "the target is no member of the room");
                return;
            }

            receiver = member;
        }
        else
        {
            if (target != SendDataMessage.HostTarget)
            {
                RelayLog.Ignored(_logger, sender, (byte)OpCodes.SendData, "a member sends only to its host");
                return;
            }

            receiver = room.Host;
        }

        _transport.ServerSend(receiver.ConnectionId, new ArraySegment<byte>(_buffer, 0, length), channel);
        Messages++;
        Bytes += length;
        _metrics.Forwarded(length, Stopwatch.GetTimestamp() - start);
    }
}
