namespace Tarn.Net;

/// <summary>A packet is a batch of messages, each after its length as a variable-length number.</summary>
internal static class PacketFraming
{
    /// <summary>The next message of the packet, checked against the message limit and the bytes left.</summary>
    public static ArraySegment<byte> ReadMessage(NetReader packet)
    {
        var length = packet.ReadVarUInt();
        if (length == 0 || length > NetLimits.MaxMessageSize)
        {
            throw new NetReadException($"A message length of {length} is outside 1 to {NetLimits.MaxMessageSize}.");
        }

        if (length > packet.Remaining)
        {
            throw new NetReadException($"A message of {length} bytes is cut off after {packet.Remaining}.");
        }

        return packet.ReadSegment((int)length);
    }
}
