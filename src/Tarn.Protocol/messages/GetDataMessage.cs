namespace Tarn.Protocol;

/// <summary>
/// GetData, relay to client: a forwarded payload and its sender's relay client id. Only a host
/// reads the sender; a member reads the payload and ignores whatever follows it.
/// SendData and GetData share one layout (opcode, payload count, payload, int), which lets the
/// relay turn one into the other in place.
/// </summary>
public readonly record struct GetDataMessage(ArraySegment<byte> Payload, int SenderId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.GetData;

    public void Write(Span<byte> buffer, ref int position)
    {
        if (position < 0 || (long)position + SendDataMessage.Overhead + Payload.Count > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(buffer),
                $"A GetData of {Payload.Count} payload bytes at position {position} does not fit in a buffer of {buffer.Length} bytes.");
        }

        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteBytes(buffer, ref position, Payload);
        SkeinTools.WriteInt(buffer, ref position, SenderId);
    }

    /// <summary>A host's read of the fields after the opcode: the payload (copied) and the sender.</summary>
    public static GetDataMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        byte[] payload = SkeinTools.ReadBytes(message, ref position);
        int senderId = SkeinTools.ReadInt(message, ref position);
        return new GetDataMessage(payload, senderId);
    }

    /// <summary>A member's read of the fields after the opcode: the payload (copied); the rest is ignored.</summary>
    public static byte[] ReadPayload(ReadOnlySpan<byte> message, ref int position) => SkeinTools.ReadBytes(message, ref position);

    /// <summary>A host's read without a copy: the payload is a view into the message's array, valid as long as the message is.</summary>
    public static GetDataMessage ReadView(ArraySegment<byte> message, ref int position)
    {
        ArraySegment<byte> payload = SkeinTools.ReadBytesSegment(message, ref position);
        int senderId = SkeinTools.ReadInt(message, ref position);
        return new GetDataMessage(payload, senderId);
    }

    /// <summary>A member's read without a copy: the payload as a view into the message's array; the rest is ignored.</summary>
    public static ArraySegment<byte> ReadPayloadView(ArraySegment<byte> message, ref int position) => SkeinTools.ReadBytesSegment(message, ref position);

    /// <summary>
    /// Turns a whole SendData message (opcode first) into the GetData that delivers it, in place:
    /// the opcode becomes GetData and the sender's id takes the place of the target. Bytes after the
    /// target are not part of the result. Gives the target that the SendData named and returns the
    /// length of the GetData, which starts at the message's first byte.
    /// </summary>
    /// <exception cref="MessageDecodeException">The message is not a complete SendData.</exception>
    public static int ConvertFromSendData(Span<byte> message, int senderId, out int target)
    {
        int position = 0;
        byte opCode = SkeinTools.ReadByte(message, ref position);
        if (opCode != (byte)OpCodes.SendData)
        {
            throw new MessageDecodeException($"Opcode {opCode} is not a SendData.");
        }

        ReadOnlySpan<byte> payload = SkeinTools.ReadBytesView(message, ref position);
        int targetPosition = position;
        target = SkeinTools.ReadInt(message, ref position);

        message[0] = (byte)OpCode;
        SkeinTools.WriteInt(message, ref targetPosition, senderId);
        return SendDataMessage.Overhead + payload.Length;
    }
}
