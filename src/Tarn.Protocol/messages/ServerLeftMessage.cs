namespace Tarn.Protocol;

/// <summary>ServerLeft, relay to client: the member's room has gone, or the member was removed from it. It has no fields.</summary>
public static class ServerLeftMessage
{
    public const OpCodes OpCode = OpCodes.ServerLeft;

    public static void Write(Span<byte> buffer, ref int position) => SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
}
