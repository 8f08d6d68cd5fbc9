namespace Tarn.Protocol;

/// <summary>RoomCreated, relay to host: the relay room id of the room that CreateRoom made.</summary>
public readonly record struct RoomCreatedMessage(string? RoomId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.RoomCreated;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, RoomId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static RoomCreatedMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadString(message, ref position));
}
