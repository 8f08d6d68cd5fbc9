namespace Tarn.Protocol;

/// <summary>
/// JoinServer, client to relay: join the room with this relay room id. The plain form carries the
/// direct-capable flag and the client's local IPv4 address ("0.0.0.0" when none is known); the
/// short form, sent after a failed direct connection, carries only the room id and a false flag.
/// </summary>
public readonly record struct JoinServerMessage(string? RoomId, bool DirectCapable, string? LocalAddress) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.JoinServer;

    /// <summary>Writes the plain form.</summary>
    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, RoomId);
        SkeinTools.WriteBool(buffer, ref position, DirectCapable);
        SkeinTools.WriteString(buffer, ref position, LocalAddress);
    }

    /// <summary>Writes the short form: the room id and a false direct-capable flag, no address.</summary>
    public static void WriteShort(Span<byte> buffer, ref int position, string? roomId)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteString(buffer, ref position, roomId);
        SkeinTools.WriteBool(buffer, ref position, false);
    }

    /// <summary>
    /// Reads the fields that follow the opcode, either form. The address is read only when the flag
    /// is set; otherwise it is null and whatever follows the flag is left unread.
    /// </summary>
    public static JoinServerMessage Read(ReadOnlySpan<byte> message, ref int position)
    {
        string? roomId = SkeinTools.ReadString(message, ref position);
        bool directCapable = SkeinTools.ReadBool(message, ref position);
        string? localAddress = directCapable ? SkeinTools.ReadString(message, ref position) : null;
        return new JoinServerMessage(roomId, directCapable, localAddress);
    }
}
