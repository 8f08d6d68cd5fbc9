namespace Tarn.Protocol;

/// <summary>PlayerDisconnected, relay to host: the member with this relay client id has left the room.</summary>
public readonly record struct PlayerDisconnectedMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.PlayerDisconnected;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static PlayerDisconnectedMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
