namespace Tarn.Protocol;

/// <summary>RequestPlayerInfo, client to relay: asks for the account behind a relay client id.</summary>
public readonly record struct RequestPlayerInfoMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.RequestPlayerInfo;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static RequestPlayerInfoMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
