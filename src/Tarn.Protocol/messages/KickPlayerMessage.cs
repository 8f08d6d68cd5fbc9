namespace Tarn.Protocol;

/// <summary>KickPlayer, host to relay: remove the member with this relay client id from the host's room.</summary>
public readonly record struct KickPlayerMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.KickPlayer;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static KickPlayerMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
