namespace Tarn.Protocol;

/// <summary>LeaveRoom, client to relay: a member leaves its room, or a host closes it. It has no fields.</summary>
public static class LeaveRoomMessage
{
    public const OpCodes OpCode = OpCodes.LeaveRoom;

    public static void Write(Span<byte> buffer, ref int position) => SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
}
