using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// Delivers a SendData as a GetData on the same channel, inside the sender's room only: a
    /// member's to its host (target 0), a host's to the member it names. The message is copied
    /// into the loop's forward buffer and rewritten there, so forwarding allocates nothing.
    /// </summary>
    private void Forward(RelayConnection sender, ArraySegment<byte> data, int channel)
    {
        if (data.Count > _forwardBuffer.Length)
        {
            _forwardBuffer = new byte[data.Count];
        }

        Span<byte> message = _forwardBuffer.AsSpan(0, data.Count);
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

        _transport.ServerSend(receiver.ConnectionId, new ArraySegment<byte>(_forwardBuffer, 0, length), channel);
        _forwardedMessages++;
        _forwardedBytes += length;
    }
}
