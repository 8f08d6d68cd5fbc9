namespace Tarn.Protocol;

/// <summary>RequestKickPlayer, moderator to relay: remove the client with this relay client id from its room.</summary>
public readonly record struct RequestKickPlayerMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.RequestKickPlayer;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static RequestKickPlayerMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
