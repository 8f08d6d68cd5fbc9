namespace Tarn.Protocol;

/// <summary>Authenticated, relay to client: the credentials were accepted; the connection's relay client id.</summary>
public readonly record struct AuthenticatedMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.Authenticated;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static AuthenticatedMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
