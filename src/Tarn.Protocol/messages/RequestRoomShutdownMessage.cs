namespace Tarn.Protocol;

/// <summary>RequestRoomShutdown, moderator to relay: close the room with this relay room id.</summary>
public readonly record struct RequestRoomShutdownMessage(string? RoomId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.RequestRoomShutdown;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, RoomId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static RequestRoomShutdownMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadString(message, ref position));
}
