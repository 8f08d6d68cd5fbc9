namespace Tarn.Protocol;

/// <summary>
/// SendData, client to relay: the replication layer's payload and a target. A member sends to
/// target 0, its room's host; a host sends to a member's relay client id. It travels on the
/// payload's own channel. The framing costs <see cref="Overhead"/> bytes beside the payload.
/// </summary>
public readonly record struct SendDataMessage(ArraySegment<byte> Payload, int Target) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.SendData;

    /// <summary>Opcode 1, payload count 4, target 4.</summary>
    public const int Overhead = 9;

    /// <summary>The target that stands for the host of the sender's room.</summary>
    public const int HostTarget = 0;

    public void Write(Span<byte> buffer, ref int position) => Write(buffer, ref position, Payload, Target);

    /// <summary>Writes a SendData without making a message value first.</summary>
    public static void Write(Span<byte> buffer, ref int position, ReadOnlySpan<byte> payload, int target)
    {
        // Check the whole message first so that a payload that does not fit writes nothing.
        if (position < 0 || (long)position + Overhead + payload.Length > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(payload),
                $"A SendData of {payload.Length} payload bytes at position {position} does not fit in a buffer of {buffer.Length} bytes.");
        }

        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteBytes(buffer, ref position, payload);
        SkeinTools.WriteInt(buffer, ref position, target);
    }

    /// <summary>Reads the fields that follow the opcode; the payload is copied into a new array.</summary>
    public static SendDataMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        byte[] payload = SkeinTools.ReadBytes(message, ref position);
        int target = SkeinTools.ReadInt(message, ref position);
        return new SendDataMessage(payload, target);
    }
}
