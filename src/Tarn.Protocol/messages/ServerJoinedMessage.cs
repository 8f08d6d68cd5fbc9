namespace Tarn.Protocol;

/// <summary>ServerJoined, relay to client: to a joiner, its join succeeded (it does not use the id); to a host, the relay client id of a new member.</summary>
public readonly record struct ServerJoinedMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.ServerJoined;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static ServerJoinedMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
