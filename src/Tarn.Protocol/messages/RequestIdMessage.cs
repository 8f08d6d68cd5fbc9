namespace Tarn.Protocol;

/// <summary>RequestID, client to relay: asks for the sender's relay client id. It has no fields.</summary>
public static class RequestIdMessage
{
    public const OpCodes OpCode = OpCodes.RequestID;

    public static void Write(Span<byte> buffer, ref int position) => SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
}
