namespace Tarn.Protocol;

/// <summary>GetID, relay to client: the answer to RequestID, the sender's relay client id.</summary>
public readonly record struct GetIdMessage(int RelayClientId) : IRelayMessage
{
    public const OpCodes OpCode = OpCodes.GetID;

    public void Write(Span<byte> buffer, ref int position)
    {
        SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
        SkeinTools.WriteInt(buffer, ref position, RelayClientId);
    }

    /// <summary>Reads the fields that follow the opcode.</summary>
    public static GetIdMessage Read(ReadOnlySpan<byte> message, ref int position) => new(SkeinTools.ReadInt(message, ref position));
}
