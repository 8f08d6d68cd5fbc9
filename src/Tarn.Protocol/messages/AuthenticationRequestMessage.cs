namespace Tarn.Protocol;

/// <summary>AuthenticationRequest, relay to client: sent on connect; the client answers with its credentials text. It has no fields.</summary>
public static class AuthenticationRequestMessage
{
    public const OpCodes OpCode = OpCodes.AuthenticationRequest;

    public static void Write(Span<byte> buffer, ref int position) => SkeinTools.WriteByte(buffer, ref position, (byte)OpCode);
}
