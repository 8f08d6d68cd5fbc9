namespace Tarn.Protocol;

/// <summary>
/// ServerLeft, relay to client: the member's room has gone, or the member was removed from it; to
/// a host, its room was not opened or has been closed on the relay. Without a reason it is the
/// opcode alone. When a moderator ended the room, or removed the client, one reason byte follows
/// (<see cref="RoomEndReason"/>); a reader that knows no reason reads the opcode and ignores it.
/// </summary>
public readonly record struct ServerLeftMessage(RoomEndReason Reason) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.ServerLeft;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        if (Reason != RoomEndReason.None)
        {
            SkeinTools.WriteByte(buffer, ref position, (byte)Reason);
        }
    }

    /// <summary>Reads after the opcode: the reason when one follows, else none.</summary>
    public static ServerLeftMessage Read(ReadOnlySpan<byte> message, ref int position) =>
        new(position < message.Length ? (RoomEndReason)SkeinTools.ReadByte(message, ref position) : RoomEndReason.None);
}
